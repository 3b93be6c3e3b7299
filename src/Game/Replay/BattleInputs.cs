using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The player's ways into a running battle, written down for its replay as they happen, and done again by a replay.
/// Only the outermost way counts: the pause that the speed button opens is part of the speed button's press.
/// </summary>
public static class BattleInputs
{
    private static int depth;

    /// <summary>Kills in the running battle (a replay compares them with its own).</summary>
    public static int Kills;

    /// <summary>Marks an input; dispose the result when the input has been handled.</summary>
    public static Scope Note(BattleInput input, int value = 0)
    {
        if (depth++ == 0) BattleRecorder.Current?.Add(input, value);
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => depth--;
    }

    /// <summary>Does a recorded input again, as the player's control did.</summary>
    public static void Perform(BattleInput input, int value)
    {
        var setting = UI.useSetting;
        switch (input)
        {
            case BattleInput.Cast: UI.useHeroData?.HeroOnClick(value); break;
            case BattleInput.Pause: setting?.PauseGame(); break;
            case BattleInput.Resume: setting?.ResumeGame(); break;
            case BattleInput.SpeedButton: setting?.BattleSpeedSet(); break;
            case BattleInput.GiveUp: setting?.GiveUp(); break;
            case BattleInput.Escape: setting?.EscapePause(); break;
            case BattleInput.SpaceKey: setting?.OnBattleKey(Key.Space); break;
            case BattleInput.BuySpeedUp: setting?.BuySpeedUp(value); break;
        }
    }
}
