/*
 * Checks what HeroAreaUIShow makes visible between battles. The tests change the run's data first
 * and then call it with true, because that call is what brings the buttons, clock and slot frames
 * in line with the data; false is the battle look.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Heroes;

public class HeroAreaLookTests
{
    /// <summary>
    /// The last playable wave still offers a battle and the next one does not: wave 50 starts on
    /// difficulty 1, wave 51 only offers the reset.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 50, true, false)]
    [InlineData(1, 1, 51, false, true)]   // Easy finished: no more battles, the reset is offered
    [InlineData(4, 4, 300, true, true)]
    [InlineData(4, 4, 301, false, true)]
    [InlineData(5, 5, 999, true, true)]   // Extra never runs out of battles
    [InlineData(5, 5, 1500, true, true)]
    public void BattleStartAndResetFollowTheRunsProgress(int hard, int maxHard, int wave, bool start, bool reset)
    {
        using var s = new RosterScene();
        (s.Data.NowHard, s.Data.MaxHard, s.Data.NowWave) = (hard, maxHard, wave);
        s.Heroes.HeroAreaUIShow(true);
        Assert.Equal(start, s.Shown("战斗开始按钮"));
        Assert.Equal(reset, s.Shown("重置按钮"));
        if (reset) Assert.Equal("<sprite name=Full>+" + Damage.ReStartFullGet(), s.Text("重置收益"));
    }

    [Fact]
    public void NightClockAndSlotFramesFollowTheLook()
    {
        using var s = new RosterScene();
        Assert.False(s.Shown("NightTimeGrid"));
        // The clock grid is hidden in a new game and appears once Model2 is 1.
        s.Data.Model2 = 1;
        s.Data.NightTime = 3;
        s.Heroes.HeroAreaUIShow(true);
        Assert.True(s.Shown("NightTimeGrid"));
        Assert.Equal("刻符 -3\n" + Damage.NightTimeName(), s.Text("NightTimeTxt"));

        s.Heroes.HeroAreaUIShow(false);
        Assert.False(s.Shown("角色")); // the whole non-battle panel leaves, the hero button with it
        // The slot frame is judged by its image's alpha, 0 when hidden and 1 when shown, not by
        // its active state.
        Assert.Equal(0f, s.Host.Find("HeroAreaUI1")!.GetComponent<Image>()!.color.a);
        s.Heroes.HeroAreaUIShow(true);
        Assert.Equal(1f, s.Host.Find("HeroAreaUI1")!.GetComponent<Image>()!.color.a);
    }
}
