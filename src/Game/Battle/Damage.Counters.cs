using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Life, SP, the currency labels and the battle timers.</summary>
public static partial class Damage
{
    /// <summary>A hit on the base with the attacker's attack D.</summary>
    public static void LifeDamage(float D)
    {
        // A broken attack value must not turn Life into NaN, which no later hit could ever bring below zero.
        if (float.IsNaN(D)) D = 0;
        D -= 10 * BuildLevel(8);
        if (D < 0.05f * LifeMax) D = 0.05f * LifeMax;
        Life -= D;
        if (Life > LifeMax) Life = LifeMax;
        if (Life < 0)
        {
            Life = 0;
            UI.useEnemySpawner?.Battlefail();
        }
        if (D > 0 && Life > 0 && Build10Count < BuildLevel(10)) 时计塔回复CD();
        Life = MathF.Floor(Life);
        ShowLife();
    }

    public static void LifeMaxSet()
    {
        int mansion = BuildLevel(2);
        LifeMax = mansion > 1 ? 100f * mansion : 100f;
        if (HasEquip.Contains(1)) LifeMax = LifeMax * (EquipLevel(1) + 10) / 10;
        Life = LifeMax;
        ShowLife();
    }

    public static void ShowLife()
    {
        SetNumbers(LifeTxt, Life, LifeMax, LifeFormat);
        SetSliderPercent(LifeSlider, LifeMax != 0 ? Life * 100 / LifeMax : 0);
    }

    /// <summary>Spends D spell-card points (a negative D gains them).</summary>
    public static void SpellCardDamage(int D)
    {
        SpellCard -= D;
        if (SpellCard > SpellCardMax) SpellCard = SpellCardMax;
        if (D > 0 && HasEquip.Contains(5))
        {
            Life += Math.Min(LifeMax / 10, 20f * EquipLevel(5));
            if (Life > LifeMax) Life = LifeMax;
            ShowLife();
        }
        ShowSpellCard();
    }

    public static void SpellCardMaxSet()
    {
        SpellCardMax = 5 + BuildLevel(7);
        SpellCard = SpellCardMax;
        ShowSpellCard();
    }

    public static void ShowSpellCard()
    {
        SetNumbers(SpellCardTxt, SpellCard, SpellCardMax, SpellCardFormat);
        SetSliderPercent(SpellCardSlider, SpellCardMax != 0 ? SpellCard * 100 / SpellCardMax : 0);
    }

    public static void ShowPowerTxt() => SetNumbers(PowerTxt, Math.Floor(gameData.PowerPoint), 0, CounterFormat);
    public static void ShowScoreTxt() => SetNumbers(ScoreTxt, Math.Floor(gameData.ScorePoint), 0, CounterFormat);
    public static void ShowFullTxt() => SetNumbers(FullTxt, gameData.FullPower, 0, CounterFormat);
    public static void ShowCoinTxt() => SetNumbers(CoinTxt, gameData.Coin, 0, CounterFormat);

    // The counters' texts are made from their numbers as they are drawn (see Label.SetNumbers); Life is a float
    // and the spell-card points are whole, each exact as a double.
    private static readonly Func<double, double, string> CounterFormat = static (value, _) => CounterText(value);
    private static readonly Func<double, double, string> LifeFormat = static (life, max) => Text((float)life) + "/" + Text((float)max);
    private static readonly Func<double, double, string> SpellCardFormat = static (points, max) =>
        ((int)points).ToString(CultureInfo.InvariantCulture) + "/" + ((int)max).ToString(CultureInfo.InvariantCulture);

    /// <summary>Below this size a counter shows its number written out; it fits the bar at full size.</summary>
    public const double CounterPlainLimit = 1e8;

    /// <summary>
    /// A counter's text: the plain number while it has at most eight digits; larger, the short form with a unit
    /// word that the prices use too (a number like 9.876543210987654E+19 only fits the bar a few pixels high, and
    /// cannot be held against a price). A tap on the counter shows the number in full (<see cref="CounterDetail"/>).
    /// </summary>
    public static string CounterText(double value)
        => !double.IsFinite(value) || Math.Abs(value) < CounterPlainLimit ? Text(value) : Help.ShowNum(value);

    /// <summary>The popup of a tapped counter: its picture, the short form and the number in full.</summary>
    public static string CounterDetail(string sprite, double value)
    {
        string full = Text(value);
        string shown = CounterText(value);
        return "<sprite name=" + sprite + ">" + shown + (shown == full ? "" : "\n完整数值：" + full);
    }

    /// <summary>A tap on a currency counter of the top bar.</summary>
    public static void ShowCounterDetail(string sprite)
    {
        double value = sprite switch
        {
            "Point" => Math.Floor(gameData.ScorePoint),
            "Power" => Math.Floor(gameData.PowerPoint),
            "Full" => gameData.FullPower,
            _ => gameData.Coin,
        };
        Help.GetHelp(CounterDetail(sprite, value));
    }

    /// <summary>Spends the speed-up allowance: 2 seconds for every 2 seconds of game time at raised speed.</summary>
    public static void UpdateSpeedUpTimer(float deltaTime)
    {
        if (GameSpeed() <= 1f || gameData.SpeedUpTime <= 0) return;
        SpeedUpTimeF += deltaTime;
        if (SpeedUpTimeF >= 2f)
        {
            gameData.SpeedUpTime = Math.Max(0, gameData.SpeedUpTime - 2);
            SpeedUpTimeF = 0f;
            ShowSpeedUpTimer();
        }
    }

    /// <summary>The allowance is shown halved: real seconds at double speed.</summary>
    public static void ShowSpeedUpTimer()
    {
        int left = gameData.SpeedUpTime;
        SetLabel(UI.SpeedUpTimeTxt, left <= 0 ? "" : Help.ShowCostTime(left / 2));
    }

    public static void Updatebomb3Timer(float deltaTime)
    {
        if (bomb3EffectTimer > 0) bomb3EffectTimer = Math.Max(0f, bomb3EffectTimer - deltaTime);
    }

    /// <summary>The time stop shows the overlay while it runs and hides it when it ends.</summary>
    public static void Updatebomb4Timer(float deltaTime)
    {
        if (bomb4EffectTimer <= 0) return;
        UI.背景覆盖层?.SetActive(true);
        bomb4EffectTimer -= deltaTime;
        if (bomb4EffectTimer <= 0)
        {
            bomb4EffectTimer = 0f;
            UI.背景覆盖层?.SetActive(false);
        }
    }

    public static void UpdateVelmoraTimer(float deltaTime)
    {
        if (VelmoraTimer > 0) VelmoraTimer = Math.Max(0f, VelmoraTimer - deltaTime);
    }

    public static bool IsBomb3Active() => bomb3EffectTimer > 0;

    /// <summary>Default decimal text of a number (shortest round-trip, invariant).</summary>
    internal static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
    internal static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static float GameSpeed() => Help.CurrentScene?.Time.timeScale ?? 1f;

    private static void SetNumbers(GameObject? target, double first, double second, Func<double, double, string> format)
    {
        var label = target?.GetComponent<Label>() ?? target?.GetComponentInChildren<Label>(true);
        label?.SetNumbers(first, second, format);
    }

    private static void SetLabel(GameObject? target, string text)
    {
        var label = target?.GetComponent<Label>() ?? target?.GetComponentInChildren<Label>(true);
        if (label != null) label.text = text;
    }

    /// <summary>
    /// Sets a bar to a percentage of its own range, so a bar of 0..100 reads the percentage itself and a
    /// bar of 0..1 the fraction.
    /// </summary>
    private static void SetSliderPercent(GameObject? target, float percent)
    {
        var slider = target?.GetComponent<Slider>();
        if (slider != null) slider.value = slider.minValue + (slider.maxValue - slider.minValue) * percent / 100f;
    }
}
