namespace Wavekeeper.Game;

/// <summary>How the host launched the game.</summary>
public sealed record GameOptions
{
    /// <summary>Shows the developer panel (difficulty, wave, traits, currencies, ranks, levels, hero placement).</summary>
    public bool DeveloperMode { get; init; }
    /// <summary>Base address of the account server (scheme, host, port); null when none is set.</summary>
    public string? AccountServer { get; init; }
    /// <summary>A scene that replays or forecasts a battle beside the player's: it records nothing and offers no replays.</summary>
    public bool Sandbox { get; init; }
    /// <summary>Shows 胜率预测 on the main screen (the window does; tests and benchmarks ask for it when they want it,
    /// as its battles run on other threads).</summary>
    public bool Forecast { get; init; }
}
