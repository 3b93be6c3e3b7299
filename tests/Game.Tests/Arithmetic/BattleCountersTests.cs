/*
 * Pins the arithmetic of the battle counters kept in the static Damage class: life, spell card
 * points, cooldowns, the double-speed allowance, effect timers and the texts that show them. A
 * test first calls StaticState.Fresh, then sets building and equipment levels on the data object
 * it returns. Damage and UI hold static fields, so within a test each step starts from what the
 * previous one left, and the order of the calls is part of the expected numbers. Tests of the
 * display put objects from their own Scene into those fields.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Arithmetic;

public class BattleCountersTests
{
    /// <summary>
    /// Must run after StaticState.Fresh and before the call under test, which finds the label and
    /// bar through Damage's static fields. With maxValue 100 the bar reads as a percentage: 450 of
    /// 450 life gives 100.
    /// </summary>
    private static (Label Life, Slider Bar) WireLife(Scene scene)
    {
        Damage.LifeTxt = new GameObject(scene, "LifeTxt");
        var label = Damage.LifeTxt.AddComponent<Label>();
        Damage.LifeSlider = new GameObject(scene, "LifeSlider");
        var bar = Damage.LifeSlider.AddComponent<Slider>();
        bar.maxValue = 100;
        return (label, bar);
    }

    [Theory]
    [InlineData(1000f, 10, 60f, 950f)]   // 60 − 100 is below 5 % of the maximum: costs 50
    [InlineData(1000f, 10, 200f, 900f)]  // 200 − 100 = 100
    [InlineData(100f, 0, 1f, 95f)]
    [InlineData(100f, 0, 12.7f, 87f)]    // Life is floored after the hit
    [InlineData(100f, 0, float.NaN, 95f)]
    public void LifeDamageCostsAtLeastFivePercent(float lifeMax, int bamboo, float attack, float lifeAfter)
    {
        var data = StaticState.Fresh();
        // Level 10 takes 100 off a hit. The NaN row has no usable attack value and still costs the
        // minimum, 100 − 5 = 95, so NaN does not spread into Life.
        data.BuildLv[8] = bamboo;
        Damage.LifeMax = Damage.Life = lifeMax;
        Damage.LifeDamage(attack);
        Assert.Equal(lifeAfter, Damage.Life);
    }

    [Fact]
    public void LifeExactlyZeroIsNoDefeatAndTheLabelShowsIt()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        var scene = new Scene(services);
        var (label, bar) = WireLife(scene);
        // LifeMax is not set here; the 100 in the expected label is the value in force after
        // StaticState.Fresh.
        Damage.Life = 30;
        Damage.LifeDamage(30);
        Assert.Equal(0f, Damage.Life);
        Assert.Equal("0/100", label.text);
        Assert.Equal(0f, bar.value);
        Damage.LifeDamage(30);   // below zero: clamped at 0 (the defeat goes to the battle flow)
        Assert.Equal(0f, Damage.Life);
    }

    [Fact]
    public void LifeMaxFromMansionAndStatue()
    {
        var data = StaticState.Fresh();
        using var services = new TestServices();
        var (label, bar) = WireLife(new Scene(services));
        data.BuildLv[2] = 1;
        Damage.LifeMaxSet();
        Assert.Equal(100f, Damage.LifeMax);
        data.BuildLv[2] = 3;
        // Level 5 is worth half as much again, 300 × 1.5 = 450, but only once HasEquip contains 1.
        // LifeMaxSet also refills Life to the new maximum.
        data.EquipLv[1] = 5;
        Damage.LifeMaxSet();
        Assert.Equal(300f, Damage.LifeMax);   // the Statue counts only when worn
        Damage.HasEquip.Add(1);
        Damage.LifeMaxSet();
        Assert.Equal(450f, Damage.LifeMax);
        Assert.Equal(450f, Damage.Life);
        Assert.Equal("450/450", label.text);
        Assert.Equal(100f, bar.value);
        bar.maxValue = 1;   // a bar of 0..1 shows the fraction
        // 225 is half of 450 and well above the five percent minimum of 22.5, so the bar lands on
        // exactly 0.5.
        Damage.LifeDamage(225);
        Assert.Equal(0.5f, bar.value);
    }

    [Fact]
    public void SpellCardPointsAndBarleyRice()
    {
        var data = StaticState.Fresh();
        data.BuildLv[7] = 2;
        Damage.SpellCardMaxSet();
        Assert.Equal((7, 7), (Damage.SpellCardMax, Damage.SpellCard));
        // A negative cost is a gain: 7 + 3 would be 10.
        Damage.SpellCardDamage(-3);
        Assert.Equal(7, Damage.SpellCard);   // capped at the maximum

        Damage.HasEquip.Add(5);
        data.EquipLv[5] = 1;
        Damage.LifeMax = 500;
        Damage.Life = 100;
        Damage.SpellCardDamage(1);
        Assert.Equal((6, 120f), (Damage.SpellCard, Damage.Life));   // 20 × level 1
        // Level 10 would heal 20 × 10 = 200, but the cap is 500 / 10 = 50, so 120 becomes 170.
        // From 490 the same 50 stops at LifeMax.
        data.EquipLv[5] = 10;
        Damage.SpellCardDamage(1);
        Assert.Equal(170f, Damage.Life);   // at most a tenth of the maximum
        Damage.Life = 490;
        Damage.SpellCardDamage(1);
        Assert.Equal(500f, Damage.Life);
        Damage.Life = 100;
        Damage.SpellCardDamage(-1);
        Assert.Equal(100f, Damage.Life);   // gaining SP heals nothing
    }

    [Fact]
    public void ClockTowerLowersRunningCooldownsUpToItsLevelPerBattle()
    {
        var data = StaticState.Fresh();
        // Level 2 allows two recoveries. Each hit takes one from the running entries, leaving
        // zeros at zero, and the third hit changes nothing.
        data.BuildLv[10] = 2;
        Damage.BombCD = new[] { 9, 5, 0, 1, 0, 3 };

        Damage.LifeDamage(1);
        Assert.Equal(new[] { 9, 4, 0, 0, 0, 2 }, Damage.BombCD);   // entry 0 is not a slot
        Damage.LifeDamage(1);
        Assert.Equal(new[] { 9, 3, 0, 0, 0, 1 }, Damage.BombCD);
        Damage.LifeDamage(1);
        Assert.Equal(new[] { 9, 3, 0, 0, 0, 1 }, Damage.BombCD);
        Assert.Equal(2, Damage.Build10Count);

        // Reopens the allowance, so the count staying at 0 is due to the empty cooldowns and not
        // to a used-up limit.
        Damage.Build10Count = 0;
        Damage.BombCD = new int[6];
        Damage.时计塔回复CD();
        Assert.Equal(0, Damage.Build10Count);   // nothing running: no recovery used
    }

    [Fact]
    public void SpeedUpAllowanceFallsTwoPerTwoSecondsAtDoubleSpeedOnly()
    {
        var data = StaticState.Fresh();
        using var services = new TestServices();
        var scene = new Scene(services);
        StaticState.UseScene(scene);
        UI.SpeedUpTimeTxt = new GameObject(scene, "SpeedUpTimeTxt");
        var label = UI.SpeedUpTimeTxt.AddComponent<Label>();
        data.SpeedUpTime = 7;

        Damage.UpdateSpeedUpTimer(1f);
        Damage.UpdateSpeedUpTimer(1f);
        Assert.Equal(7, data.SpeedUpTime);   // normal speed spends nothing

        scene.Time.timeScale = 2;
        // Four steps of 0.5 make two seconds, which cost 2: 7 becomes 5. The label then reads 2秒,
        // so it does not print the raw allowance.
        for (int i = 0; i < 4; i++) Damage.UpdateSpeedUpTimer(0.5f);
        Assert.Equal(5, data.SpeedUpTime);
        Assert.Equal("2秒", label.text);
        // Six more seconds are three charges of 2: 5, 3, 1, then 0 rather than −1, and the label
        // is emptied.
        for (int i = 0; i < 12; i++) Damage.UpdateSpeedUpTimer(0.5f);
        Assert.Equal(0, data.SpeedUpTime);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void TimeStopShowsTheOverlayUntilItEnds()
    {
        StaticState.Fresh();
        using var services = new TestServices();
        UI.背景覆盖层 = new GameObject(new Scene(services), "overlay");
        // Starts hidden, so the first assertion proves that the update itself shows it.
        UI.背景覆盖层.SetActive(false);
        Damage.bomb4EffectTimer = 1f;
        Damage.Updatebomb4Timer(0.6f);
        Assert.True(UI.背景覆盖层.activeSelf);
        // 1 − 0.6 − 0.6 would be −0.2; the timer must stop at exactly 0.
        Damage.Updatebomb4Timer(0.6f);
        Assert.False(UI.背景覆盖层.activeSelf);
        Assert.Equal(0f, Damage.bomb4EffectTimer);

        Damage.bomb3EffectTimer = 0.5f;
        Damage.Updatebomb3Timer(1f);
        Assert.Equal(0f, Damage.bomb3EffectTimer);
        Assert.False(Damage.IsBomb3Active());
    }

    [Fact]
    public void CounterLabelsUseTheShortestDecimalTextUpToEightDigits()
    {
        var data = StaticState.Fresh();
        using var services = new TestServices();
        var scene = new Scene(services);
        // The out parameter lets one call fill the static Damage field and return the label for
        // the assertions.
        Label Wire(string name, out GameObject go) { go = new GameObject(scene, name); return go.AddComponent<Label>(); }
        var power = Wire("PowerTxt", out Damage.PowerTxt);
        var score = Wire("ScoreTxt", out Damage.ScoreTxt);
        var full = Wire("FullTxt", out Damage.FullTxt);
        var coin = Wire("CoinTxt", out Damage.CoinTxt);
        // The fraction is cut, not rounded, so 1234.9 shows as 1234, while FullPower keeps its
        // 2.5. At 1e20 neighbouring doubles are 16384 apart, so the added 0.5 vanishes.
        data.PowerPoint = 1234.9;
        data.ScorePoint = 1e20 + 0.5;
        data.FullPower = 2.5;
        data.Coin = 300;
        Damage.ShowPowerTxt();
        Damage.ShowScoreTxt();
        Damage.ShowFullTxt();
        Damage.ShowCoinTxt();
        // Past eight digits a counter shows the prices' short form (a tap shows the number in full).
        Assert.Equal(("1234", "1垓", "2.5", "300"), (power.text, score.text, full.text, coin.text));
    }
}
