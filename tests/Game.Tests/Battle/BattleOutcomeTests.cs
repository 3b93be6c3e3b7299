/*
 * Plays battles on the headless scene and checks what a win leaves behind: wave, tutorial stage,
 * records, unlock marks and popups. The tests set fields of b.Data, start a battle, win it by
 * calling Spawner.BattleWin or by killing the boss, and then read the results. StartScripted swaps
 * the schedule for one entry far in the future, so no spawned unit disturbs the win, while the
 * boss tests call Spawner.BattleStart themselves to keep what it sets up. Help, UI, TargetEM and
 * Damage are static, so each test builds and disposes its own BattleScene.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Battle;

public class BattleOutcomeTests
{
    /// <summary>
    /// The topic text is a label for the reader: the test only asks whether it is null (no popup
    /// expected) and whether it is the Rank row, which alone also raises FullPower.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 1, "掉落和升级")]
    [InlineData(1, 9, 1, 2, "推进进度")]
    [InlineData(1, 19, 2, 3, "Rank等级")]
    [InlineData(1, 50, 3, 4, "重置")]
    [InlineData(3, 151, 0, 6, "格挡")]  // the earlier rows do not hold, so the ladder jumps
    [InlineData(4, 51, 5, 7, "护盾")]
    [InlineData(4, 251, 7, 8, "装备")]
    [InlineData(1, 1, 2, 2, null)]     // a row below the current stage is skipped
    [InlineData(3, 151, 6, 6, null)]
    public void TutorialLadderTakesTheFirstRowThatHolds(int hard, int waveBefore, int stage, int newStage, string? topic)
    {
        using var b = new BattleScene();
        b.Data.NowHard = b.Data.MaxHard = hard;
        b.Data.NowWave = waveBefore;
        b.Data.GameStage = stage;
        b.Data.FullPower = 1;
        // The panel already holds some text, so the old one is kept to prove that the win wrote a
        // new one.
        string before = b.TeachText;
        b.StartScripted();
        b.Spawner.BattleWin();
        Assert.Equal(newStage, b.Data.GameStage);
        Assert.Equal(topic != null, Help.TeachPanel.activeSelf);
        // With no popup due, the stage and the hidden panel are all there is to check.
        if (topic == null) return;
        Assert.NotEqual(before, b.TeachText);
        // FullPower was set to 1 above, so 5 can only come from the win that moves stage 2 to 3.
        Assert.Equal(topic == "Rank等级" ? 5 : 1, b.Data.FullPower);
    }

    /// <summary>
    /// One win can unlock several things but the panel holds a single text, so each message
    /// replaces the one before and only the last can be read. The marks in CheckPoint are what stop
    /// a repeat.
    /// </summary>
    [Fact]
    public void UnlocksAreAnnouncedOnceAndTheLastPopupStays()
    {
        using var b = new BattleScene();
        b.Data.NowHard = b.Data.MaxHard = 3;
        b.Data.Model1 = b.Data.Model2 = 1;
        b.Data.NowWave = 100;
        b.StartScripted();
        b.Spawner.BattleWin();
        Assert.Equal((1, 1), (b.Data.CheckPoint[0], b.Data.CheckPoint[1]));
        Assert.Equal("解锁了设施." + GameNames.Facility(8), b.HelpText);

        // Fought again at 100 (as after a reset), the marks keep both quiet.
        Help.helpPanel.SetActive(false);
        // The win raised NowWave to 101, so it is put back to reach the same unlock point again.
        b.Data.NowWave = 100;
        b.StartScripted();
        b.Spawner.BattleWin();
        Assert.False(Help.helpPanel.activeSelf);

        b.Data.NowWave = 250;
        b.StartScripted();
        b.Spawner.BattleWin();
        // Both heroes go to level 1 in the same win, yet only the message for hero 12 is left on
        // the panel.
        Assert.Equal((1, 1), (b.Data.HeroLv[11], b.Data.HeroLv[12]));
        Assert.Equal("可以使用角色." + GameNames.Hero(12), b.HelpText);
    }

    /// <summary>
    /// Rows with the same wave and difficulty differ in one saved value: a level in BuildLv[10] or
    /// a record in ExBossLv[1] means the unlock was already used, so its message stays away.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 0, 0, "解锁了特质.Noxwell（下一次重置可以选择）")]
    [InlineData(200, 4, 0, 0, "facilities")]
    [InlineData(200, 4, 1, 0, null)]
    [InlineData(250, 4, 0, 0, "解锁了难度.Extra")]
    [InlineData(250, 4, 0, 3, null)]
    public void SingleUnlockMessages(int waveBefore, int hard, int clockTower, int exBoss, string? message)
    {
        using var b = new BattleScene();
        b.Data.NowHard = b.Data.MaxHard = hard;
        b.Data.Model1 = waveBefore == 100 ? 1 : 0;
        // Stage 8 is the highest one that the ladder rows above lead to.
        b.Data.GameStage = 8;
        b.Data.BuildLv[10] = clockTower;
        b.Data.ExBossLv[1] = exBoss;
        b.Data.NowWave = waveBefore;
        b.StartScripted();
        b.Spawner.BattleWin();
        // Attribute arguments must be constants, so the row carries a keyword and the real text is
        // built here from GameNames.
        if (message == "facilities") message = "解锁了设施." + GameNames.Facility(10) + "、" + GameNames.Facility(11);
        Assert.Equal(message != null, Help.helpPanel.activeSelf);
        if (message != null) Assert.Equal(message, b.HelpText);
    }

    [Fact]
    public void BestWaveOnlyRisesOnTheHardestDifficultyReached()
    {
        // Difficulty 1 is played while 2 has been reached. The win moves the wave from 10 to 11,
        // but MaxWave stays 3 although 11 is higher.
        using var b = new BattleScene();
        b.Data.NowHard = 1;
        b.Data.MaxHard = 2;
        b.Data.MaxWave = 3;
        b.Data.NowWave = 10;
        b.StartScripted();
        b.Spawner.BattleWin();
        Assert.Equal((11, 3), (b.Data.NowWave, b.Data.MaxWave));
    }

    [Fact]
    public void ExtraBossBattleRunsWithEscortAndShotsAndRecordsTheBestLevel()
    {
        using var b = new BattleScene();
        b.Data.NowHard = 5;
        b.Data.BossBattleID = 1;
        b.Data.NowWave = 12;
        b.Data.MaxWave = 40;
        b.Data.ExBossLv[1] = 12;
        b.Data.BuildLv[2] = 100; // Life enough to take the boss's shots
        // StartScripted would empty the enemy list and replace the schedule, so the battle is
        // started directly to keep the boss and its escort.
        b.Spawner.BattleStart();
        var boss = b.Spawner.bossEnemy!.GetComponent<Enemy>()!;
        // Both the boss and, further down, its escorts are level 22 when the battle is fought at
        // wave 12.
        Assert.Equal((1001, 22, 1), (boss.ID, boss.Lv, boss.IsBoss));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), boss.transform.position) < 0.05f); // moving from its first frame
        Assert.True(boss.healthSlider!.gameObject.activeInHierarchy);
        Assert.Same(UI.BackgroundImg[3], b.Spawner.Background!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Null(b.Showing("StageStartTxt(Clone)"));

        b.Run(2.5f);
        var escorts = TargetEM.enemyList.Where(e => e.ID == 0).ToList();
        Assert.Equal(3, escorts.Count);
        Assert.All(escorts, e => Assert.Equal(22, e.Lv));
        Assert.Equal(1, b.Count<BulletBoss>());

        // The boss holds its fire while time is stopped.
        Damage.bomb4EffectTimer = 2.5f;
        var stoppedAt = boss.transform.position;
        // The run of 2.2 seconds is shorter than the 2.5 set on the timer, so time is still
        // stopped when the positions are compared.
        b.Run(2.2f);
        Assert.Equal(stoppedAt, boss.transform.position);
        Assert.Equal(0, b.Count<BulletBoss>()); // the first shot reached the base; none followed
        Assert.True(Damage.Life < Damage.LifeMax);
        Damage.bomb4EffectTimer = 0;

        float hp = boss.HP;
        boss.GetDamage(1);
        Assert.True(boss.HP < hp);
        Assert.InRange(boss.healthSlider.value, 0f, 0.9999f);
        // With 1 HP left the next hit kills, and the boss's death must end the battle by itself:
        // no test code calls BattleWin here.
        boss.HP = 1;
        boss.GetDamage(1);
        Assert.False(b.InBattle);
        Assert.Equal(13, b.Data.NowWave);
        // The record follows the wave from 12 to 13, while MaxWave keeps its 40 because this win
        // does not count towards it.
        Assert.Equal(13, b.Data.ExBossLv[1]);
        Assert.Equal(40, b.Data.MaxWave);
        // Destruction takes effect in a later step, so a few ticks pass before the units are
        // counted.
        b.Run(0.1f);
        Assert.Equal(0, b.Count<Enemy>());
    }

    [Fact]
    public void ExtraWinBelowTheRecordKeepsIt()
    {
        using var b = new BattleScene();
        b.Data.NowHard = 5;
        b.Data.BossBattleID = 1;
        // Winning at wave 3 is far below the record of 20, which must not be overwritten by the
        // lower value.
        b.Data.NowWave = 3;
        b.Data.ExBossLv[1] = 20;
        b.Spawner.BattleStart();
        b.Spawner.BattleWin();
        Assert.Equal(20, b.Data.ExBossLv[1]);
    }

    [Fact]
    public void ExtraWithoutABossChoiceFightsBossOne()
    {
        using var b = new BattleScene();
        b.Data.NowHard = 5;
        b.Data.BossBattleID = 0;
        b.Data.NowWave = 1;
        b.Spawner.BattleStart();
        // The fallback has to be reported as a warning and must not show up as an error.
        Assert.Contains("Boss battle 0 has no template; boss 1 is fought instead.", b.Host.Log.Warnings);
        Assert.Equal(1001, b.Spawner.bossEnemy!.GetComponent<Enemy>()!.ID);
        Assert.Empty(b.Host.Log.Errors);
    }

    [Fact]
    public void ANewSceneStartsWithEmptyBattleLists()
    {
        // The lists are static and outlive a scene. The first scene is disposed with a live unit
        // and a drop still listed, so anything carried over would appear in the second.
        using (var old = new BattleScene())
        {
            old.StartScripted();
            old.Spawn(0, new Vector3(0, 3, 0));
            old.Spawn(0, new Vector3(1, 3, 0)).OnDeath();
            Assert.NotEmpty(TargetEM.enemyList);
            Assert.NotEmpty(TargetEM.DropItemList);
        }
        using var fresh = new BattleScene();
        Assert.Empty(TargetEM.enemyList);
        Assert.Empty(TargetEM.DropItemList);
    }
}
