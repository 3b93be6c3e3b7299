using System.Reflection;

namespace Wavekeeper.Game;

/// <summary>
/// The save salt comes from the build's settings (the SaveSalt property in Directory.Build.props, stamped into
/// the assembly), not from the code, so a build can change it without a code change.
/// </summary>
public static class SaveSalt
{
    public static string Value { get; } =
        typeof(SaveSalt).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SaveSalt")?.Value
        ?? throw new InvalidOperationException("The build sets no SaveSalt.");
}
