using System.Reflection;

namespace Wavekeeper.Game;

/// <summary>
/// The rewarded-video account of this build: placement identifier, application ID and key come from the build's
/// settings (Directory.Build.props, stamped into the assembly), not from the code.
/// </summary>
public static class AdAccount
{
    public static string PlacementId { get; } = Setting("AdPlacementId");
    public static string AppId { get; } = Setting("AdAppId");
    public static string AppKey { get; } = Setting("AdAppKey");

    private static string Setting(string key)
        => typeof(AdAccount).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value is { Length: > 0 } v
            ? v
            : throw new InvalidOperationException($"The build sets no {key}.");
}
