using System.Security.Cryptography;
using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>
/// An identifier of this device for this game only: SHA-256 of an app salt and the machine id, in hex. The raw
/// machine id never leaves this class. Without a readable machine id a random one is kept in the data folder.
/// <see cref="SeedVariable"/> stands in for the machine id, so that two data folders on one computer can play
/// two devices (trying a transfer between computers on one).
/// </summary>
public sealed class DesktopDeviceId : IDeviceId
{
    public const string SeedVariable = "WAVEKEEPER_DEVICE_SEED";
    private const string Salt = "wavekeeper-device-v1:";
    private readonly Lazy<string> id;

    public DesktopDeviceId(IDataFolder folder, ILog log)
        => id = new Lazy<string>(() => Hash(Seed() ?? MachineId() ?? StoredRandomId(folder, log)));

    private static string? Seed() =>
        Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } seed ? "seed:" + seed : null;

    public string Id => id.Value;

    public static string Hash(string machineId)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Salt + machineId.Trim())));

    private static string? MachineId()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
                    if (File.Exists(f) && File.ReadAllText(f).Trim() is { Length: > 0 } s) return s;
            }
            else if (OperatingSystem.IsWindows())
            {
                using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
                if (key?.GetValue("MachineGuid") is string g && g.Length > 0) return g;
            }
            else if (OperatingSystem.IsMacOS())
            {
                var psi = new System.Diagnostics.ProcessStartInfo("ioreg", "-rd1 -c IOPlatformExpertDevice") { RedirectStandardOutput = true, UseShellExecute = false };
                using var p = System.Diagnostics.Process.Start(psi);
                string output = p?.StandardOutput.ReadToEnd() ?? "";
                p?.WaitForExit(2000);
                int i = output.IndexOf("IOPlatformUUID", StringComparison.Ordinal);
                if (i >= 0)
                {
                    var parts = output[i..].Split('"');
                    if (parts.Length > 3 && parts[3].Length > 0) return parts[3];
                }
            }
        }
        catch (Exception) { /* fall back to the stored random id */ }
        return null;
    }

    private static string StoredRandomId(IDataFolder folder, ILog log)
    {
        try
        {
            var file = Path.Combine(folder.Path, "device-id");
            // Only a small regular file is read or written: a FIFO there would block either way.
            var read = BoundedFile.Read(file, 4096);
            if (read.Ok && read.Text.Trim() is { Length: >= 16 } s) return s;
            if (read.Kind is not (BoundedFile.EntryKind.Missing or BoundedFile.EntryKind.Regular))
                throw new IOException($"{file} is not a regular file");
            var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            File.WriteAllText(file, fresh);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Device id could not be kept: {e.Message}");
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }
}
