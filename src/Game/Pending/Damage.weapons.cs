/*
 * Holds life, spell card and bomb state in static fields, so one copy serves the whole program and
 * keeps its values until something writes them.
 */
namespace Wavekeeper.Game;

// Temporary stand-ins until the battle arithmetic arrives.
public static partial class Damage
{
    public static float Life = 100;
    public static float LifeMax = 100;
    public static int SpellCard = 5;
    public static int[] BombCD = new int[6];
    public static float bomb3EffectTimer;
    public static float bomb4EffectTimer;
    public static int bomb8Effect;
    public static float VelmoraTimer;

    public static void SpellCardDamage(int D) => SpellCard -= D;
    public static bool IsBomb3Active() => bomb3EffectTimer > 0;
    /// <summary>
    /// Subtracts without clamping, so Life can end below 0.
    /// </summary>
    public static void LifeDamage(float D) => Life -= D;
}
