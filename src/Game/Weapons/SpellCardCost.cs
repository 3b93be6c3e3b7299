namespace Wavekeeper.Game;

/// <summary>What a hero's spell card costs: the SP a cast spends and the seconds of cooldown it starts. The cast
/// charges these and the hero's description quotes them.</summary>
public static class SpellCardCost
{
    /// <summary>SP spent by a cast of any card.</summary>
    public const int SP = 1;

    /// <summary>Cooldown in seconds by hero ID.</summary>
    public static int Cooldown(int heroID) => heroID switch
    {
        3 or 4 or 6 or 9 or 11 or 12 => 15,
        5 or 10 => 12,
        _ => 10,
    };
}
