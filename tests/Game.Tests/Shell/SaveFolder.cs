using System.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Shell;

/// <summary>A data folder the test fills by hand before the game starts on it; removed afterwards.</summary>
public sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Data = Path.Combine(Path.GetTempPath(), "wavekeeper-savefolder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Data, Save.FolderName));
    }

    public string Data { get; }
    public string Folder => Path.Combine(Data, Save.FolderName);
    public string PathOf(string file) => Path.Combine(Folder, file);
    public HeadlessHost? Host { get; private set; }

    /// <summary>The envelope of a started game at the given wave (as the game writes it, without the byte-order mark).</summary>
    public static string Envelope(int wave, Action<GameData>? change = null)
    {
        var record = new GameData { NowWave = wave, MaxWave = wave, NowHard = 1, MaxHard = 1, VSCode = 2 };
        record.HeroLv[1] = 1;
        record.HeroSet[1] = 1;
        change?.Invoke(record);
        return Seal(PlainJson.Serialize(record));
    }

    public static string Seal(string json) => json + "Check" + Save.MD5校验(json + SaveSalt.Value);

    public void Write(string file, string text) => File.WriteAllText(PathOf(file), text, new UTF8Encoding(true));
    public void WriteBytes(string file, byte[] bytes) => File.WriteAllBytes(PathOf(file), bytes);
    public string Read(string file) => File.ReadAllText(PathOf(file), Encoding.UTF8);

    /// <summary>The names in the save folder, sorted.</summary>
    public string[] Names() => Directory.EnumerateFileSystemEntries(Folder).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Starts the game on this folder (title showing).</summary>
    public HeadlessHost Boot()
    {
        Host?.Dispose();
        Host = TestGame.Build(new TestServices(Data));
        return Host;
    }

    public static string HelpText => Help.helpPanel.activeSelf ? Help.helpPanelTxt.GetComponent<Label>()!.text : "";

    /// <summary>
    /// Makes the save folder refuse every change: chmod for a normal user, the immutable flag for root (whom
    /// permissions do not stop). False where neither is available (Windows, file systems without the flag).
    /// </summary>
    public bool MakeReadOnly()
    {
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.IsPrivilegedProcess) return Run("chattr", "+i", Folder) && !CanWrite();
        File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return !CanWrite();
    }

    private bool CanWrite()
    {
        try
        {
            File.WriteAllText(PathOf("probe"), "");
            File.Delete(PathOf("probe"));
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>Whether <see cref="MakeReadOnly"/> works on this machine, tried once on a folder of its own.</summary>
    public static bool ReadOnlyWorksHere => readOnlyWorks.Value;

    private static readonly Lazy<bool> readOnlyWorks = new(() =>
    {
        using var probe = new SaveFolder();
        return probe.MakeReadOnly();
    });

    public void MakeWritable()
    {
        if (OperatingSystem.IsWindows()) return;
        if (Environment.IsPrivilegedProcess) Run("chattr", "-i", Folder);
        else File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static bool Run(string tool, params string[] args)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        Host?.Dispose();
        MakeWritable();
        try { Directory.Delete(Data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs a folder this user cannot write to: reported skipped where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : Xunit.FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (!SaveFolder.ReadOnlyWorksHere)
            Skip = "No folder can be made read-only here (Windows, or root on a file system without the immutable flag).";
    }
}
