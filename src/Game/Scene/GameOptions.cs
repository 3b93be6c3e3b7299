namespace Wavekeeper.Game;

/// <summary>How the host launched the game.</summary>
public sealed record GameOptions
{
    /// <summary>Shows the developer panel (difficulty, wave, traits, currencies, ranks, levels, hero placement).</summary>
    public bool DeveloperMode { get; init; }
}
