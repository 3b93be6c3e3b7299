/*
 * Plays battles frame by frame and checks their course: start, spawning, drops, endings, speed,
 * pause keys, and the choice of background and music. Most tests create a BattleScene, set
 * GameData, start with StartScripted and a list of timed enemies, then advance with Run in seconds
 * or Host.Step in frames. The outcome is read from the static battle state in Damage and TargetEM
 * and from objects in the scene. The global alias makes EnemyInfo usable throughout the test
 * project.
 */
global using EnemyInfo = Wavekeeper.Game.EnemySpawner.EnemyInfo;
using System.Collections;
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Battle;

public class BattleFlowTests
{
    [Fact]
    public void BattleWithoutHeroesIsLostOnceAndTheSameWaveWaits()
    {
        using var b = new BattleScene();
        // The night trait adds a mark for a defeat, which turns NightTime into a counter of how
        // often the defeat was handled.
        b.Data.Model2 = 1;
        Assert.True(b.Host.Tap("战斗开始按钮"));
        Assert.True(b.InBattle);
        Assert.False(b.Host.Find("非战斗显示")!.activeSelf);
        Assert.True(b.Host.Find("战斗中显示")!.activeSelf);
        Assert.Equal(Damage.LifeMax, Damage.Life);

        // The limit is two minutes at 60 steps a second. It keeps a battle that never ends from
        // hanging the run, and the check that follows then fails instead.
        for (int i = 0; i < 60 * 120 && b.InBattle; i++) b.Host.Step();
        Assert.False(b.InBattle);
        Assert.True(b.Spawner.isMiss);
        Assert.Equal(1, b.Data.NightTime);
        Assert.Equal(1, b.Data.NowWave);
        Assert.Empty(TargetEM.enemyList);
        Assert.Equal(0, b.Count<Enemy>());

        // A hit that lands after the defeat is no second defeat.
        Damage.LifeDamage(1000);
        Assert.Equal(1, b.Data.NightTime);

        var end = b.Showing("GameOverImg(Clone)")!;
        Assert.True(end.transform.Find("Image")!.gameObject.activeSelf);
        Assert.True(b.Host.Find("非战斗显示")!.activeSelf);
        // The end animation takes less than three seconds and must hide itself.
        b.Run(3);
        Assert.Null(b.Showing("GameOverImg(Clone)"));
        Assert.Empty(b.Host.Log.Errors);
    }

    /// <summary>End animations are reused: what one showing changed (words, picture, fade) is undone for the next.</summary>
    [Fact]
    public void AnEndAnimationShownAgainLooksAsItWasBuilt()
    {
        using var b = new BattleScene();
        string Title(GameObject end) => end.transform.Find("Image")!.Find("Text")!.gameObject.GetComponent<Label>()!.text;
        // The reference title comes from an instance made straight from the template, so no
        // earlier showing can have altered it.
        string builtTitle = Title(b.Scene.Instantiate(UI.GameOverImg.GetComponent<PrefabSource>()!.Template!, null));
        GameObject Show(IEnumerator animation)
        {
            b.Spawner.StartCoroutine(animation);
            b.Host.Step();
            return b.Showing("GameOverImg(Clone)")!;
        }

        // The order matters: the win hides the inner picture and changes the sprite, the side mode
        // then changes the words, and the plain defeat shown last must carry none of it.
        var win = Show(BattleAnimation.GameOver(2));
        b.Run(3);
        var sideDefeat = Show(BattleAnimation.SideModeGameOver(1));
        // Being the same object proves that reuse took place. With a new object each time, the
        // appearance checks would pass without testing any reset.
        Assert.Same(win, sideDefeat);
        Assert.Equal("挑战失败", Title(sideDefeat));
        b.Run(3);
        var defeat = Show(BattleAnimation.GameOver(1));
        Assert.Same(win, defeat);
        Assert.Equal(builtTitle, Title(defeat));
        Assert.True(defeat.transform.Find("Image")!.gameObject.activeSelf);
        Assert.NotSame(UI.StageClearImg, defeat.GetComponent<Image>()!.sprite);
        Assert.Equal(1f, defeat.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void StartShowsTheFallingWaveLabelThenFadesIt()
    {
        using var b = new BattleScene();
        b.Data.NowWave = 12;
        b.StartScripted();
        var label = b.Showing("StageStartTxt(Clone)")!;
        Assert.Equal("Wave12", label.GetComponent<Label>()!.text);
        Assert.InRange(label.transform.localPosition.Y, 500, 640); // falls from 640 from its first frame on
        b.Run(0.2f);
        float y = label.transform.localPosition.Y;
        Assert.InRange(y, 1, 639);
        // After one second the label has landed and its fade has begun, and by 2.2 seconds it is
        // gone.
        b.Run(0.8f);
        Assert.True(label.transform.localPosition.Y <= 1);
        Assert.True(label.GetComponent<CanvasGroup>()!.alpha < 1);
        b.Run(1.2f);
        Assert.False(label.activeInHierarchy);
    }

    [Fact]
    public void EqualBirthTimesSpawnOnConsecutiveFrames()
    {
        using var b = new BattleScene();
        // The entry at 100 seconds keeps the schedule from running out, so the battle cannot end
        // during the check.
        b.StartScripted(new EnemyInfo(0.5f, 0, 1), new EnemyInfo(0.5f, 2, 1), new EnemyInfo(0.5f, 3, 1), new EnemyInfo(100, 0, 1));
        var counts = new List<int>();
        for (int i = 0; i < 40; i++) { b.Host.Step(); counts.Add(TargetEM.enemyList.Count); }
        int first = counts.IndexOf(1);
        // Half a second at 60 frames a second is frame 30, with a little room for float sums and
        // counting from zero.
        Assert.InRange(first, 28, 31);
        // At most one unit comes out per frame, so three with the same time need three frames and
        // the count then holds at 3.
        Assert.Equal(new[] { 1, 2, 3, 3 }, counts.Skip(first).Take(4));
    }

    /// <summary>
    /// A one-second time stop delays the unit due at 0.5 to 1.5 seconds, so it is absent at 1.4 and
    /// present at 1.6. The waiting time is held, not skipped.
    /// </summary>
    [Fact]
    public void TimeStopHoldsTheSpawnTimer()
    {
        using var b = new BattleScene();
        b.StartScripted(new EnemyInfo(0.5f, 0, 1), new EnemyInfo(100, 0, 1));
        Damage.bomb4EffectTimer = 1f;
        b.Run(1.4f);
        Assert.Empty(TargetEM.enemyList);
        b.Run(0.2f);
        Assert.Single(TargetEM.enemyList);
    }

    /// <summary>
    /// Only a win with the base at full life leaves the night unmarked. A single point of damage is
    /// enough to add a mark, and no ending adds more than one.
    /// </summary>
    [Theory]
    [InlineData("win, Life full", 0)]
    [InlineData("win after base damage", 1)]
    [InlineData("defeat", 1)]
    [InlineData("give up", 1)]
    public void NightTraitMarksEveryEndingButAnUnhurtWin(string ending, int marks)
    {
        using var b = new BattleScene();
        b.Data.Model2 = 1;
        b.StartScripted();
        switch (ending)
        {
            case "win, Life full": b.Spawner.BattleWin(); break;
            case "win after base damage": Damage.LifeDamage(1); b.Spawner.BattleWin(); break;
            case "defeat": Damage.LifeDamage(10000); break;
            case "give up": b.Spawner.BattleGiveUp(); break;
        }
        Assert.False(b.InBattle);
        Assert.Equal(marks, b.Data.NightTime);
    }

    /// <summary>
    /// This is the full route to a win: the only scheduled unit dies from a hit, the battle notices
    /// that nothing is left, and then progress, title and end picture follow.
    /// </summary>
    [Fact]
    public void WinRaisesTheWaveTheBestWaveAndTheTitle()
    {
        using var b = new BattleScene();
        b.StartScripted(new EnemyInfo(0, 0, 1));
        b.Host.Step();
        var unit = Assert.Single(TargetEM.enemyList);
        // With one point of HP left the next hit surely kills, whatever health the unit was given.
        unit.HP = 1;
        unit.GetDamage(1);
        // The end of the wave is noticed by the frame updates, not inside the hit itself, so the
        // battle gets two steps to finish.
        b.Host.Step(2);
        Assert.False(b.InBattle);
        Assert.Equal((2, 2), (b.Data.NowWave, b.Data.MaxWave));
        Assert.Equal("Easy\nWave 2", UI.TitleWave.GetComponent<Label>()!.text);
        var end = b.Showing("GameOverImg(Clone)")!;
        // A win hides the inner picture that a defeat shows and swaps the sprite for the
        // stage-clear image.
        Assert.False(end.transform.Find("Image")!.gameObject.activeSelf);
        Assert.Same(UI.StageClearImg, end.GetComponent<Image>()!.sprite);
        // The first win teaches drops and levels.
        Assert.Equal(1, b.Data.GameStage);
        Assert.True(Help.TeachPanel.activeSelf);
    }

    [Fact]
    public void GiveUpShowsNoAnimationAndRestoresNormalSpeed()
    {
        using var b = new BattleScene();
        // Double speed needs time in stock; without it the button pauses instead.
        b.Data.SpeedUpTime = 100;
        b.StartScripted();
        b.Host.Tap("SpeedButton");
        Assert.Equal(2f, b.Scene.Time.timeScale);
        b.Host.Tap("暂停按钮");
        Assert.Equal(0f, b.Scene.Time.timeScale);
        Assert.True(b.Host.Find("pauseMenuUI")!.activeSelf);
        b.Host.Tap("继续");
        // Resuming returns to the speed chosen before the pause, while giving up from the same
        // pause below goes back to 1.
        Assert.Equal(2f, b.Scene.Time.timeScale);
        b.Host.Tap("暂停按钮");
        b.Host.Tap("放弃");
        Assert.False(b.InBattle);
        Assert.Equal(1f, b.Scene.Time.timeScale);
        Assert.False(b.Host.Find("pauseMenuUI")!.activeSelf);
        Assert.Null(b.Showing("GameOverImg(Clone)"));
        // The start label is still falling when the player gives up, so it has to be removed as
        // well.
        Assert.Null(b.Showing("StageStartTxt(Clone)"));
        Assert.Equal(1, b.Data.NowWave);
    }

    [Fact]
    public void SpeedButtonWithoutSpeedUpTimePausesAndNextStartDropsDoubleSpeed()
    {
        using var b = new BattleScene();
        b.StartScripted();
        b.Host.Tap("SpeedButton");
        // With no time in stock the speed button stops the battle and opens the pause menu instead
        // of doubling the speed.
        Assert.Equal(0f, b.Scene.Time.timeScale);
        Assert.True(b.Host.Find("pauseMenuUI")!.activeSelf);
        b.Host.Tap("放弃");

        // Double speed left on with no time remaining is undone by the next start.
        b.Scene.Time.timeScale = 2f;
        b.StartScripted();
        Assert.Equal(1f, b.Scene.Time.timeScale);
        Assert.Same(UI.一速, UI.useSetting.SpeedButton!.GetComponent<Image>()!.sprite);
        Assert.Equal(1f, UI.useSetting.SpeedSet);
    }

    /// <summary>
    /// Level 3 waits 11 - 3 = 8 seconds and grants only once. Level 8 waits 5 seconds and then 16 -
    /// 8 = 8, one of which is already counted when the first SP arrives, so the second comes at 5 +
    /// 7 = 12.
    /// </summary>
    [Theory]
    // SP is full at the start volley, so counting begins with the volley one second later.
    [InlineData(3, 8.0f, 0, 1)]     // level 3: the first SP after 8 counted seconds, never a second
    [InlineData(8, 5.0f, 12.0f, 2)] // level 8: 5 seconds, then 8 more counting the one of the first
    public void PassFacilityGrantsSpAfterCountedSeconds(int level, float firstAt, float secondAt, int total)
    {
        using var b = new BattleScene();
        b.Data.BuildLv[11] = level;
        b.StartScripted();
        // The battle starts with SP full, so it is emptied to leave room for a gain.
        Damage.SpellCard = 0;
        double start = b.Now;
        var gains = new List<(double At, int Sp)>();
        int last = 0;
        // Twenty seconds are long enough to expose a wrongly repeated grant at level 3, which
        // would come at about 16.
        for (int i = 0; i < 60 * 20; i++)
        {
            b.Host.Step();
            // Each change of SP is noted with its time, so the number of grants and their moments
            // can both be checked.
            if (Damage.SpellCard != last) { last = Damage.SpellCard; gains.Add((b.Now - start, last)); }
        }
        Assert.Equal(total, gains.Count);
        Assert.InRange(gains[0].At, firstAt - 0.05, firstAt + 0.05);
        if (total == 2) Assert.InRange(gains[1].At, secondAt - 0.05, secondAt + 0.05);
    }

    [Fact]
    public void DropsAreSweptAtTenSecondsThenEveryFiveAndAtTheStop()
    {
        using var b = new BattleScene();
        b.StartScripted();
        DropItem Lay(double value)
        {
            var go = b.Scene.Instantiate(UI.DropItemPrefab, new Vector3(0, 0, 0));
            var item = go.GetComponent<DropItem>()!;
            item.Type = 0;
            item.Val = value;
            // The drop has to be entered in the list by hand, since that list is what marks it as
            // lying on the field.
            TargetEM.DropItemList.Add(item);
            return item;
        }
        var early = Lay(1);
        // The checks stand 0.1 seconds before and after each sweep: 9.9 and 10.1 for the first,
        // 14.9 and 15.1 for the second.
        b.Run(9.9f);
        Assert.False(early.isMoving);
        b.Run(0.2f);
        Assert.True(early.isMoving);
        var late = Lay(2);
        b.Run(4.8f);
        Assert.False(late.isMoving);
        b.Run(0.2f);
        Assert.True(late.isMoving);
        b.Run(1);
        // Both drops have arrived by now, 1 + 2 = 3. The third, swept up by the ending, brings it
        // to 7.
        Assert.Equal(3, b.Data.ScorePoint);

        var lying = Lay(4);
        b.Spawner.BattleGiveUp();
        Assert.True(lying.isMoving);
        b.Run(1);
        Assert.Equal(7, b.Data.ScorePoint);
        Assert.Empty(TargetEM.DropItemList);
    }

    /// <summary>A battle's routines are run again by the next battle: one given up halfway starts the next from the top.</summary>
    [Fact]
    public void ABattleStartedRightAfterAGiveUpRunsItsRoutinesFromTheTop()
    {
        using var b = new BattleScene();
        b.StartScripted(new EnemyInfo(0.5f, 0, 1), new EnemyInfo(100, 0, 1));
        b.Run(7); // the wave label has gone, the first unit is out, the sweep's first wait is over
        Assert.Null(b.Showing("StageStartTxt(Clone)"));
        b.Spawner.BattleGiveUp();
        b.StartScripted(new EnemyInfo(0.5f, 0, 1), new EnemyInfo(100, 0, 1));

        var label = b.Showing("StageStartTxt(Clone)")!;
        Assert.InRange(label.transform.localPosition.Y, 500, 640);
        Assert.Equal(1f, label.GetComponent<CanvasGroup>()!.alpha);
        // The spawn timer starts at zero again: nothing at 0.4 seconds, the unit at 0.6. A timer
        // carried over from the first battle would release it at once.
        b.Run(0.4f);
        Assert.Empty(TargetEM.enemyList);
        b.Run(0.2f);
        Assert.Single(TargetEM.enemyList);

        var go = b.Scene.Instantiate(UI.DropItemPrefab, new Vector3(0, 0, 0));
        var drop = go.GetComponent<DropItem>()!;
        TargetEM.DropItemList.Add(drop);
        b.Run(9.3f); // 9.9 s into the new battle: the sweeps count from its start
        Assert.False(drop.isMoving);
        // This passes the ten-second mark of the new battle. A sweep resumed from the old routine
        // would have come at another time.
        b.Run(0.2f);
        Assert.True(drop.isMoving);
        Assert.Empty(b.Host.Log.Errors);
    }

    [Fact]
    public void EmptyWaveIsWonAtOnce()
    {
        using var b = new BattleScene();
        b.Data.NowWave = 60; // past Easy's last wave: nothing is scheduled
        b.Spawner.BattleStart();
        Assert.False(b.InBattle);
        // A wave with nothing in it still counts as a full win and moves the run on, so the start
        // routine must cope with the battle ending inside it.
        Assert.Equal(61, b.Data.NowWave);
        b.Run(2);
        Assert.Empty(b.Host.Log.Errors);
    }

    [Fact]
    public void BadEnemyTypesAndTemplatesAreLoggedAndSkipped()
    {
        using var b = new BattleScene();
        b.StartScripted(new EnemyInfo(0, 99, 1), new EnemyInfo(0, -1, 1), new EnemyInfo(0.1f, 0, 1), new EnemyInfo(100, 0, 1));
        b.Run(0.3f);
        Assert.Contains("Enemy type 99 is out of range!", b.Host.Log.Warnings);
        Assert.Contains("Enemy type -1 is out of range!", b.Host.Log.Warnings);
        // The index also moves past the two bad entries. If it stayed on them, the spawner would
        // be stuck and the valid unit behind them would never appear.
        Assert.Equal(3, b.Spawner.spawnIndex);
        Assert.Single(TargetEM.enemyList);

        // This template builds an object without an Enemy component. The object remains in the
        // scene, but it must not enter the enemy list, whose users expect a unit.
        b.Spawner.enemyPrefabs[2] = new Template("Plain", (s, parent) => new GameObject(s, "Plain", parent));
        b.Spawner.SpawnEnemy(new EnemyInfo(0, 2, 1));
        Assert.Contains("Generated enemy does not have an Enemy component.", b.Host.Log.Warnings);
        Assert.NotNull(b.Host.Find("Plain(Clone)"));
        Assert.Single(TargetEM.enemyList);
        Assert.Empty(b.Host.Log.Errors);
    }

    /// <summary>
    /// The rows give the background index, then the music index, mostly at the first wave of a
    /// band. The look does not simply advance with the wave: at difficulty 4, wave 201 goes back to
    /// background 2. Where no band fits, as at wave 1000 or difficulty 6, both are -1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(2, 26, 2, 3)]
    [InlineData(1, 51, 3, 5)]
    [InlineData(3, 33, 1, 2)]
    [InlineData(3, 67, 3, 5)]
    [InlineData(3, 101, 4, 6)]
    [InlineData(3, 201, 6, 8)]
    [InlineData(4, 50, 1, 5)]
    [InlineData(4, 51, 4, 6)]
    [InlineData(4, 201, 2, 3)]
    [InlineData(4, 999, 3, 5)]
    [InlineData(4, 1000, -1, -1)]
    [InlineData(5, 7, 3, 9)]
    [InlineData(6, 1, -1, -1)]
    public void BackgroundAndMusicFollowTheBands(int hard, int wave, int background, int music)
        => Assert.Equal((background, music), EnemySpawner.Band(hard, wave));

    [Fact]
    public void StartPicksTheBandsBackgroundAndMusic()
    {
        using var b = new BattleScene();
        b.Data.NowHard = 3;
        b.Data.NowWave = 101;
        b.StartScripted();
        // Difficulty 3 at wave 101 is the row with background 4 and music 6 in the band table
        // above.
        Assert.Same(UI.BackgroundImg[4], b.Spawner.Background!.GetComponent<SpriteRenderer>()!.sprite);
        // The background is in place at once, while the music is only checked after 2.5 seconds,
        // when the change of track is complete.
        b.Run(2.5f);
        Assert.Same(UI.BGM[6], UI.bgmSource.clip);
    }
}

/// <summary>
/// Covers the battle keys when no other popup is open: Escape toggles the pause and Space the
/// speed. Key presses go through the host, so the routing from keyboard to setting is tested along
/// with the result.
/// </summary>
public class BattleKeyTests
{
    [Fact]
    public void EscapePausesAndResumesSpaceSwitchesSpeed()
    {
        using var b = new BattleScene();
        // Speed-up time is needed here, or Space could not reach double speed.
        b.Data.SpeedUpTime = 100;
        b.Host.PressKey(Key.Escape); // outside battle: nothing to pause
        Assert.False(b.Host.Find("pauseMenuUI")!.activeSelf);
        b.StartScripted();
        b.Host.PressKey(Key.Space);
        Assert.Equal(2f, b.Scene.Time.timeScale);
        Assert.Same(UI.二速, UI.useSetting.SpeedButton!.GetComponent<Image>()!.sprite);
        b.Host.PressKey(Key.Escape);
        Assert.Equal(0f, b.Scene.Time.timeScale);
        Assert.True(b.Host.Find("pauseMenuUI")!.activeSelf);
        // The grid of Damage.FullGrid appears and disappears together with the pause menu.
        Assert.True(Damage.FullGrid.activeSelf);
        b.Host.PressKey(Key.Space); // paused: the speed stays
        // Were Space to work during a pause, it would set the time scale and the battle would run
        // on behind the menu.
        Assert.Equal(0f, b.Scene.Time.timeScale);
        b.Host.PressKey(Key.Escape);
        Assert.Equal(2f, b.Scene.Time.timeScale);
        Assert.False(b.Host.Find("pauseMenuUI")!.activeSelf);
        Assert.False(Damage.FullGrid.activeSelf);
    }
}

/// <summary>
/// Covers Escape with two menus stacked: one press closes only the topmost, so leaving the purchase
/// menu never restarts the battle by surprise. The pause menu needs a second press, which resumes
/// at speed 1 because double speed was never granted.
/// </summary>
public class EscapeKeyTests
{
    [Fact]
    public void EscapeClosesTheTopPopupBeforePausing()
    {
        using var b = new BattleScene();
        b.StartScripted();
        b.Host.Tap("SpeedButton"); // no speed-up time: pauses and opens the purchase menu
        var shop = b.Host.Find("SpeedUpMenu")!;
        Assert.True(shop.activeSelf);
        b.Host.PressKey(Key.Escape);
        Assert.False(shop.activeSelf);
        // Time must still stand at zero here, since the pause menu beneath remains open.
        Assert.Equal(0f, b.Scene.Time.timeScale);
        b.Host.PressKey(Key.Escape);
        Assert.Equal(1f, b.Scene.Time.timeScale);
        Assert.False(b.Host.Find("pauseMenuUI")!.activeSelf);
    }
}
