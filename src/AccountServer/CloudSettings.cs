using Microsoft.Extensions.Configuration;

namespace Wavekeeper.AccountServer;

/// <summary>The cloud save's settings, read from the section "Cloud".</summary>
public sealed class CloudSettings
{
    public const string SectionName = "Cloud";

    /// <summary>The largest save accepted, in UTF-8 bytes.</summary>
    public int MaxSaveBytes { get; set; } = 256 * 1024;

    /// <summary>Versions kept besides the latest.</summary>
    public int KeptVersions { get; set; } = 5;

    public int TransferCodeHours { get; set; } = 24;

    /// <summary>Wrong codes tried against one account before its code is voided.</summary>
    public int TransferAttempts { get; set; } = 5;

    /// <summary>Seconds an account waits between two new transfer codes.</summary>
    public int TransferCodeIntervalSeconds { get; set; } = 60;

    /// <summary>Transfer requests (new codes and uses of codes) per client address and window; 0: no limit.</summary>
    public int TransferPermits { get; set; } = 10;

    public int TransferWindowSeconds { get; set; } = 600;

    /// <summary>How often expired transfer codes are deleted.</summary>
    public int SweepMinutes { get; set; } = 10;

    /// <summary>A request body may hold the save escaped in JSON (at most six bytes a byte) and the rest.</summary>
    public long MaxRequestBytes => MaxSaveBytes * 6L + 16 * 1024;

    public static CloudSettings Read(IConfiguration configuration)
    {
        var settings = new CloudSettings();
        configuration.GetSection(SectionName).Bind(settings);
        foreach (var (name, value, least) in new[]
                 {
                     (nameof(MaxSaveBytes), settings.MaxSaveBytes, 1024), (nameof(KeptVersions), settings.KeptVersions, 0),
                     (nameof(TransferCodeHours), settings.TransferCodeHours, 1),
                     (nameof(TransferAttempts), settings.TransferAttempts, 1),
                     (nameof(TransferCodeIntervalSeconds), settings.TransferCodeIntervalSeconds, 0),
                     (nameof(TransferPermits), settings.TransferPermits, 0),
                     (nameof(TransferWindowSeconds), settings.TransferWindowSeconds, 1),
                     (nameof(SweepMinutes), settings.SweepMinutes, 1),
                 })
        {
            if (value < least)
                throw new InvalidOperationException($"{SectionName}:{name} must be {least} or more (is {value}).");
        }
        return settings;
    }
}
