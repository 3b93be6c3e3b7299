/*
 * Plays the runner mode through a headless ModeScene and checks its visible state, counts and end
 * results. OpenRunner enters the mode by tapping its two buttons; a test then places the flyer,
 * starts a run or builds gates and enemies itself, and steps frames until something happens. Draws
 * the game makes at random are fed from the scene's Ints and Floats queues, taken in order, so
 * values have to be queued before the call that draws them. Setting StageNo to 3 gives a run with
 * an empty spawn list, which leaves a test alone with the objects it builds.
 * TargetEM.DropItemList, UI and Help are static state outside the scene.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Modes;

public class TwoPPTests
{
    /// <summary>
    /// Rolls queued in Ints for Build2PPItem. After Swap the gate's two halves change places: built
    /// as (1, 5, 2, -4) it then has -4 on the left.
    /// </summary>
    private const int NoSwap = 2, Swap = 1;

    /// <summary>
    /// Puts the flyer at a lane position at once, past the joystick and its speed. Only x changes,
    /// because y and z decide where it meets gates and enemies.
    /// </summary>
    private static void MoveFlyer(TwoPP runner, float x)
    {
        var p = runner.Player.transform.localPosition;
        runner.Player.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Steps until the condition holds; fails after the given game seconds.</summary>
    private static void RunUntil(ModeScene m, Func<bool> condition, float seconds)
    {
        // At 60 frames a game second, 3 seconds allow 180 steps. The condition is tested before
        // each step, so one that already holds costs no frame, and once more after the loop for
        // the last step.
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition()) return;
            m.Host.Step();
        }
        Assert.True(condition(), "condition not met in time");
    }

    /// <summary>
    /// Goes in through the real buttons, so a button that is hidden or covered fails here. The
    /// caller owns the scene and has to dispose it.
    /// </summary>
    private static ModeScene OpenRunner()
    {
        var m = new ModeScene();
        Assert.True(m.Host.Tap("小游戏"));
        Assert.True(m.Host.Tap("双选闯关按钮"));
        return m;
    }

    /// <summary>
    /// Leaves the mode in the middle of a run with an enemy, a drop and a bullet about, because
    /// objects, pending spawns and the static drop list could all outlive the screen that made
    /// them.
    /// </summary>
    [Fact]
    public void TheModeTakesOverTheScreenAndHandsItBackEvenMidRun()
    {
        using var m = OpenRunner();
        var main = m.Main;
        Assert.False(main.DEFArea!.activeSelf);
        Assert.False(main.DEFUI!.activeSelf);
        Assert.False(main.MiniGameMenu!.activeSelf);
        Assert.True(main.TwoPPArea!.activeSelf);
        Assert.True(main.TwoPPUI!.activeSelf);
        Assert.Equal(1f, m.Scene.Time.timeScale);

        var runner = m.Runner;
        // The x at which the next enemy appears, here the middle of the lane. It is queued before
        // the start so that the first enemy built takes it.
        m.Floats.Enqueue(-1.1f);
        Assert.True(m.Host.Tap("Start2PGame"));
        Assert.False(runner.BattleButtonArea.activeSelf);
        var enemy = runner.Build2PPEnemy(1, 50);
        enemy.SpawnDropItem();
        var drop = TargetEM.DropItemList.Single();
        m.Run(0.05f);

        Assert.True(m.Host.Tap("TwoPPExit"));
        Assert.False(runner.IsRunning);
        // The list is static, so a drop left in it would still be there for the next run or test.
        Assert.DoesNotContain(drop, TargetEM.DropItemList);
        Assert.True(main.DEFArea.activeSelf);
        Assert.True(main.DEFUI.activeSelf);
        Assert.False(main.TwoPPArea.activeSelf);
        Assert.False(main.TwoPPUI.activeSelf);
        // Ten more seconds give anything still scheduled by the run time to appear, which a check
        // straight after the exit would miss.
        m.Run(10);
        Assert.Empty(runner.TwoPPObjectArea.transform.Children);
        Assert.Equal(0, m.Count<TwoPPItem>() + m.Count<TwoPPEnemy>() + m.Count<Bullet2PP>());
        Assert.Empty(runner.LabelLayer!.Children); // the numbers go with their objects
        Assert.Empty(m.Host.Log.Errors);
    }

    /// <summary>
    /// Follows one run by its numbers: attack 9 + 5 = 14 at the first gate, + 6 = 20 at the second.
    /// Hits of 20 take the enemy from 50 to 30 to 10, the third destroys it, and its drop makes 25.
    /// </summary>
    [Fact]
    public void TakingTheGainHalvesGivesTwentyAndAFiftyNeedsThreeHitsThenItsDropAddsFive()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        // One roll for each of the two gates this run meets, so that the halves stay where the
        // stage data puts them.
        m.Ints.Enqueue(NoSwap);
        m.Ints.Enqueue(NoSwap);
        m.Floats.Enqueue(0.5f); // the enemy comes down the right edge
        MoveFlyer(runner, -1.2f);
        runner.Start2PGame();
        Assert.Equal("9", runner.PlayerATKTxt.text);
        Assert.Equal(1, m.Count<Bullet2PP>()); // the first volley leaves at once

        RunUntil(m, () => runner.HeroATK != 9, 6);
        Assert.Equal(14, runner.HeroATK); // left half: +5
        MoveFlyer(runner, -1.0f);         // right half of the second gate, away from the enemy's line
        RunUntil(m, () => runner.HeroATK != 14, 5);
        Assert.Equal(20, runner.HeroATK);
        Assert.Equal("20", runner.PlayerATKTxt.text);

        var enemy = m.Scene.FindAll<TwoPPEnemy>().Single();
        // Still untouched: the flyer stood well to the left of the enemy's line while it fell, so
        // no bullet has hit it and the count of hits starts from the full 50.
        Assert.Equal(50, enemy.NowVal);
        Assert.Equal("50", enemy.Txt.text);
        MoveFlyer(runner, 0.5f);
        RunUntil(m, () => enemy.NowVal < 50, 3);
        Assert.Equal(30, enemy.NowVal);
        Assert.Equal("30", enemy.Txt.text);
        RunUntil(m, () => enemy.NowVal < 30, 2);
        Assert.Equal(10, enemy.NowVal);
        RunUntil(m, () => enemy.gameObject.IsDestroyed, 2);

        var drop = Assert.Single(TargetEM.DropItemList);
        Assert.Equal(11, drop.Type);
        Assert.Equal(5, drop.Val);
        // The flyer is not moved again. The drop falls down the line on which the enemy died, and
        // collecting it takes it off the list.
        RunUntil(m, () => runner.HeroATK == 25, 1);
        Assert.Empty(TargetEM.DropItemList);
        Assert.Equal("25", runner.PlayerATKTxt.text);
        Assert.True(runner.IsRunning);
    }

    /// <summary>
    /// Attack goes 9 - 4 = 5, which is enough to fly on, then 5 - 10 = -5, which ends the run. The
    /// attack keeps the negative value and is not cut off at zero.
    /// </summary>
    [Fact]
    public void TakingTheLossHalvesEndsTheRunWhenTheSecondGateIsResolved()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        m.Ints.Enqueue(NoSwap);
        m.Ints.Enqueue(NoSwap);
        MoveFlyer(runner, -1.0f); // right half: -4
        runner.Start2PGame();
        RunUntil(m, () => runner.HeroATK != 9, 6);
        Assert.Equal(5, runner.HeroATK);
        Assert.True(runner.IsRunning);

        MoveFlyer(runner, -1.1f); // exactly on the line counts as the left half: -10
        RunUntil(m, () => !runner.IsRunning, 5);
        Assert.Equal(-5, runner.HeroATK);
        // EndAnimationShown gives 1 after a lost run and 2 after a won one.
        Assert.Equal(1, m.EndAnimationShown());
        Assert.True(runner.BattleButtonArea.activeSelf);
        // The field is only required to be empty after one more frame, not in the same call that
        // ends the run.
        m.Host.Step();
        Assert.Empty(runner.TwoPPObjectArea.transform.Children);
        m.Run(5);
        Assert.Equal(0, m.Count<Bullet2PP>() + m.Count<TwoPPEnemy>() + m.Count<TwoPPItem>());
        Assert.Contains(m.Host.Log.Lines, l => l.Message == "2 -4");
        Assert.Contains(m.Host.Log.Lines, l => l.Message == "2 -10");
    }

    /// <summary>
    /// The columns are the flyer's x, type and value of the left half, the same for the right half,
    /// the roll, then the attack and the three buffs expected. The dividing line is x = -1.1 and
    /// belongs to the left half, so -1.09 already takes the right one. In the Swap row the left
    /// half holds -4, hence 9 - 4 = 5.
    /// </summary>
    [Theory]
    [InlineData(-1.1f, 1, 5, 2, -4, NoSwap, 14, 0, 0, 0)]
    [InlineData(-1.1f, 1, 5, 2, -4, Swap, 5, 0, 0, 0)]
    [InlineData(-2.7f, 3, 1, 1, 5, NoSwap, 9, 1, 0, 0)]
    [InlineData(0.5f, 1, 5, 4, 1, NoSwap, 9, 0, 1, 0)]
    [InlineData(-1.09f, 1, 5, 5, 1, NoSwap, 9, 0, 0, 1)]
    [InlineData(0.5f, 1, 5, 9, 7, NoSwap, 9, 0, 0, 0)] // an unknown type does nothing
    public void AGateGivesTheHalfTheFlyerIsUnder(float x, int typeL, int valL, int typeR, int valR, int roll, int atk, int buff3, int buff4, int buff5)
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        runner.StageNo = 3; // no spawns
        runner.Start2PGame();
        Assert.Empty(runner.TwoPPList);
        // Queued only now, directly before the gate that draws it, so that nothing in Start2PGame
        // can use it up.
        m.Ints.Enqueue(roll);
        var gate = runner.Build2PPItem(typeL, valL, typeR, valR);
        MoveFlyer(runner, x);
        // Called directly instead of waiting for the gate to fall, so the result depends on x and
        // the gate's data alone.
        runner.GetItem(gate);
        Assert.Equal(atk, runner.HeroATK);
        Assert.Equal((buff3, buff4, buff5), (runner.Buff3, runner.Buff4, runner.Buff5));
        Assert.True(runner.IsRunning);
    }

    [Fact]
    public void GateHalvesShowTheirLabelsAndTints()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        runner.StageNo = 3;
        runner.Start2PGame();
        m.Ints.Enqueue(NoSwap);
        var gate = runner.Build2PPItem(1, 5, 2, -4);
        Assert.Equal(("+5", "-4"), (gate.TxtL.text, gate.TxtR.text));
        Assert.Equal(new Color(189 / 255f, 1, 194 / 255f, 150 / 255f), gate.BGL.color);
        Assert.Equal(new Color(249 / 255f, 189 / 255f, 1, 150 / 255f), gate.BGR.color);
        Assert.Same(UI.TwoPPGameImg[2], gate.ImgR.sprite);
        // With the swap the type 4 half comes to the left and the type 3 half to the right, so the
        // labels appear in the reverse order of the arguments.
        m.Ints.Enqueue(Swap);
        gate = runner.Build2PPItem(3, 1, 4, 1);
        Assert.Equal(("射速+20%", "弹幕数+1"), (gate.TxtL.text, gate.TxtR.text));
        m.Ints.Enqueue(NoSwap);
        gate = runner.Build2PPItem(5, 1, 1, 10);
        Assert.Equal(("移速+33%", "+10"), (gate.TxtL.text, gate.TxtR.text));
        Assert.Equal(new Color(1, 1, 170 / 255f, 150 / 255f), gate.BGL.color);
    }

    /// <summary>
    /// With attack 150 a boss of 200 survives the first hit with 50 and dies at the second. The win
    /// raises StageNo to 2, but the label is rewritten only when a stage is chosen in the menu.
    /// </summary>
    [Fact]
    public void KillingTheBossWinsAndTheNextStartUsesStageTwoWhileTheLabelStaysOnOne()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        Assert.Equal("Stage\n1", runner.StageTxt.text);
        MoveFlyer(runner, -1.1f);
        runner.Start2PGame();
        runner.HeroATK = 150;
        var boss = runner.Build2PPBoss(2, 200);
        Assert.Equal((-1.1f, 1f), (boss.transform.localPosition.X, boss.transform.localPosition.Z));
        Assert.InRange(boss.transform.localPosition.Y, 6.85f, 6.9f); // its fall starts in the frame it appears
        RunUntil(m, () => boss.NowVal < 200, 4);
        Assert.Equal(50, boss.NowVal);
        Assert.True(runner.IsRunning);
        RunUntil(m, () => !runner.IsRunning, 3);
        Assert.Equal(2, m.EndAnimationShown());
        Assert.Equal(2, runner.StageNo);
        Assert.Equal("Stage\n1", runner.StageTxt.text);
        Assert.Empty(TargetEM.DropItemList); // the boss leaves no drop

        runner.Start2PGame();
        Assert.Equal(8, runner.TwoPPList.Count);
        // The last row of the list tells stage two apart from stage one, which the count of rows
        // alone would not do for certain.
        Assert.Equal(new[] { 2, 2, 400, 0, 0 }, runner.TwoPPList[^1]);
        runner.Stop2PGame();

        // Choosing a stage rewrites the label.
        Assert.True(m.Host.Tap("StageSelectButton"));
        Assert.True(m.Host.Tap("Stage1"));
        Assert.False(runner.StageSelectMenu.activeSelf);
        Assert.Equal((1, "Stage\n1"), (runner.StageNo, runner.StageTxt.text));
    }

    /// <summary>
    /// With attack 1 against 1000 the enemies cannot be shot down in time. Both come down onto the
    /// flyer together, and the second touch must not show another end screen.
    /// </summary>
    [Fact]
    public void AnEnemyTouchingTheFlyerEndsTheRunOnce()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        runner.StageNo = 3;
        MoveFlyer(runner, -1.1f);
        runner.Start2PGame();
        runner.HeroATK = 1;
        m.Floats.Enqueue(-1.1f);
        m.Floats.Enqueue(-1.0f);
        runner.Build2PPEnemy(1, 1000);
        runner.Build2PPEnemy(1, 1000); // two at once touch in the same frame
        RunUntil(m, () => !runner.IsRunning, 8);
        Assert.Equal(0, runner.HeroATK);
        Assert.Equal("0", runner.PlayerATKTxt.text);
        Assert.Equal(1, m.EndAnimationShown());
        // FindAll lists components, and one object carries several, so the result is reduced to
        // distinct objects. Those already marked for destruction do not count.
        Assert.Single(m.Scene.FindAll<Component>().Where(c => c.gameObject.Name == "GameOverImg(Clone)" && !c.gameObject.IsDestroyRequested).Select(c => c.gameObject).Distinct());
    }

    /// <summary>
    /// Flyer and enemy keep to opposite edges of the lane, so the enemy is neither hit nor touched
    /// and goes when it has fallen past the bottom.
    /// </summary>
    [Fact]
    public void EnemiesThatPassTheFlyerLeaveWithoutPenalty()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        runner.StageNo = 3;
        MoveFlyer(runner, 0.5f);
        runner.Start2PGame();
        m.Floats.Enqueue(-2.7f);
        var enemy = runner.Build2PPEnemy(1, 1000);
        RunUntil(m, () => enemy.gameObject.IsDestroyed, 8);
        Assert.True(runner.IsRunning);
        Assert.Equal(9, runner.HeroATK);
        Assert.Empty(TargetEM.DropItemList);
    }

    [Fact]
    public void BonusesAddBulletsAndShortenTheFiringInterval()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        runner.StageNo = 3;
        runner.Start2PGame();
        Assert.Equal(1, m.Count<Bullet2PP>());
        runner.Buff3 = 2;
        runner.Buff4 = 1;
        Assert.Equal(0.9f, runner.FireInterval, 4);
        // The wait for the second volley began at the start, under the longer interval without
        // buffs. The new 0.9 therefore does not bring it forward, and after 0.95 seconds there is
        // still one bullet.
        m.Run(0.95f);
        Assert.Equal(1, m.Count<Bullet2PP>());
        m.Run(0.1f);
        // Skips the bullet of the first volley, relying on FindAll to list it first. Sorting makes
        // the check independent of the order in which a volley's bullets are made.
        var volley = m.Scene.FindAll<Bullet2PP>().Skip(1).Select(b => MathF.Round(b.direction.X, 3)).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -0.131f, 0f, 0.131f }, volley);
        // The second volley left about 1.0 second after the start, so the third is due at about
        // 1.9. At 1.85 there are 1 + 3 = 4 bullets, at 2.0 there are 7.
        m.Run(0.8f);
        Assert.Equal(4, m.Count<Bullet2PP>());
        m.Run(0.15f);
        Assert.Equal(7, m.Count<Bullet2PP>());

        // One extra bullet goes right or left by the roll.
        runner.Buff3 = 1;
        foreach (var (roll, side) in new[] { (1, 1f), (2, -1f) })
        {
            var before = m.Scene.FindAll<Bullet2PP>().ToHashSet();
            m.Ints.Enqueue(roll);
            runner.Build2PPBullet();
            var made = m.Scene.FindAll<Bullet2PP>().Where(b => !before.Contains(b)).ToList();
            Assert.Equal(2, made.Count);
            // One bullet flies straight and the other is tilted. The largest tilt gives the amount
            // and the sign of the sum gives the side; two opposite tilts would cancel out and
            // fail.
            Assert.Equal(side * 0.131f, made.Max(b => MathF.Abs(b.direction.X)) * MathF.Sign(made.Sum(b => b.direction.X)), 3);
        }
    }

    /// <summary>
    /// Distances follow from speed times time: 3 units a second for half a second is 1.5, and with
    /// Buff5 at 1 the speed is 4, so half a second gives 2. Longer holds run into the ends of the
    /// lane.
    /// </summary>
    [Fact]
    public void TheJoystickMovesTheFlyerWithinTheLaneAtItsSpeed()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        var flyer = runner.Player.GetComponent<Flying9>()!;
        var stick = flyer.joystick!;
        var centre = stick.transform.position;
        MoveFlyer(runner, -1.1f);

        // Through the real hit test: nothing of the mode's interface lies over the stick.
        Assert.True(m.Host.Press("Joystick"));
        // Far beyond the stick's reach, so the tilt has to stop at 1 instead of growing with the
        // distance.
        m.Host.MovePointer(new Vector2(centre.X + 300, centre.Y));
        Assert.Equal(1f, stick.Horizontal, 3);
        m.Run(0.5f - 1 / 60f); // the move frame itself counts
        Assert.True(flyer.isMoving);
        Assert.False(flyer.animator.enabled);
        Assert.Same(flyer.spriteMove, flyer.spriteRenderer.sprite);
        Assert.False(flyer.spriteRenderer.flipX);
        Assert.Equal(-1.1f + 1.5f, runner.Player.transform.localPosition.X, 2);
        m.Run(1);
        Assert.Equal(TwoPP.LaneMax, runner.Player.transform.localPosition.X, 4);
        m.Host.Release();
        Assert.Equal(0f, stick.Horizontal);
        Assert.False(flyer.isMoving);

        runner.Buff5 = 1;
        stick.SetFromPointer(new Vector2(centre.X - 300, centre.Y));
        m.Run(0.5f);
        Assert.True(flyer.spriteRenderer.flipX);
        Assert.Equal(4f, flyer.moveSpeed);
        Assert.Equal(0.5f - 2f, runner.Player.transform.localPosition.X, 2);
        m.Run(2);
        Assert.Equal(TwoPP.LaneMin, runner.Player.transform.localPosition.X, 4);

        // A small tilt is no move.
        stick.SetFromPointer(new Vector2(centre.X + 5, centre.Y));
        m.Host.Step();
        Assert.False(flyer.isMoving);
        Assert.True(flyer.animator.enabled);
        // The flyer stands at the left end and the tilt points right, away from that edge. Any
        // movement would show, which it would not if the edge were holding the flyer back.
        m.Run(0.5f);
        Assert.Equal(TwoPP.LaneMin, runner.Player.transform.localPosition.X, 4);
    }

    /// <summary>
    /// Tries both ends of the lane, the places farthest from the boss's line, with an attack too
    /// low to kill it. The run has to end as a loss.
    /// </summary>
    [Theory]
    [InlineData(TwoPP.LaneMin)]
    [InlineData(TwoPP.LaneMax)]
    public void TheBossCannotBeDodged(float x)
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        runner.StageNo = 3;
        MoveFlyer(runner, x);
        runner.Start2PGame();
        runner.HeroATK = 1;
        runner.Build2PPBoss(2, 100000);
        RunUntil(m, () => !runner.IsRunning, 15);
        Assert.Equal(1, m.EndAnimationShown());
    }

    /// <summary>
    /// Both stages played through the joystick by a simple pilot (better half of each gate, else under the lowest
    /// enemy) are won: the speeds, hit boxes and drops leave room to win.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AStageCanBeWonWithTheJoystick(int stage)
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        var stick = runner.Player.GetComponent<Flying9>()!.joystick!;
        var centre = stick.transform.position;
        runner.StageNo = stage;
        runner.Start2PGame();
        // Attack halves count by their value and other bonuses as a flat 4, so the pilot prefers
        // +5 to a bonus but takes a bonus rather than a loss.
        static int Worth(int type, int val) => type is 1 or 2 ? val : 4;
        // Stops after a game minute, so a run that never ends fails at the check below instead of
        // hanging the test.
        for (int frame = 0; frame < 60 * 60 && runner.IsRunning; frame++)
        {
            float x = runner.Player.transform.localPosition.X, target = TwoPP.Centre;
            var gate = m.Scene.FindAll<TwoPPItem>().Where(g => !g.gameObject.IsDestroyRequested).OrderBy(g => g.transform.localPosition.Y).FirstOrDefault();
            // Only Type 1 is chased. When neither such an enemy nor a gate is left, the pilot
            // stays at the centre.
            var enemy = m.Scene.FindAll<TwoPPEnemy>().Where(e => !e.gameObject.IsDestroyRequested && e.Type == 1).OrderBy(e => e.transform.localPosition.Y).FirstOrDefault();
            // A gate matters once it is in the lower half or when there is nothing to shoot; until
            // then the pilot keeps firing at the lowest enemy.
            if (gate != null && (gate.transform.localPosition.Y < 0 || enemy == null))
                target = Worth(gate.TypeL, gate.ValL) >= Worth(gate.TypeR, gate.ValR) ? TwoPP.Centre - 0.8f : TwoPP.Centre + 0.8f;
            else if (enemy != null) target = enemy.transform.localPosition.X;
            // Full tilt from 0.25 units away, since 0.25 * 4 = 1, and less when nearer, so that
            // the flyer does not swing to and fro over its target.
            float h = Math.Clamp((target - x) * 4, -1, 1);
            stick.SetFromPointer(new Vector2(centre.X + h * 110, centre.Y));
            m.Host.Step();
        }
        Assert.False(runner.IsRunning);
        Assert.Equal(2, m.EndAnimationShown());
        // Holds for both rows: winning stage 1 moves on to 2, and winning stage 2 stays there.
        Assert.Equal(2, runner.StageNo);
    }

    /// <summary>
    /// One press of Escape closes one layer: first the popup, then the mode with any run in it. The
    /// puzzle menu with a help panel on top has to follow the same order.
    /// </summary>
    [Fact]
    public void EscapeLeavesTheModesButFirstClosesAPopupOnTop()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        m.Host.Tap("StageSelectButton");
        m.Host.PressKey(Key.Escape);
        Assert.False(runner.StageSelectMenu.activeSelf);
        Assert.True(m.Main.TwoPPUI!.activeSelf);
        runner.Start2PGame();
        m.Host.PressKey(Key.Escape);
        Assert.False(runner.IsRunning);
        Assert.False(m.Main.TwoPPUI.activeSelf);
        Assert.True(m.Main.DEFUI!.activeSelf);

        m.Puzzle.BuildAllEM(1);
        Help.GetHelp("提示");
        m.Host.Step();
        m.Host.PressKey(Key.Escape);
        Assert.False(Help.helpPanel.activeSelf);
        Assert.True(m.Puzzle.CountGameMenu.activeSelf);
        m.Host.PressKey(Key.Escape);
        Assert.False(m.Puzzle.CountGameMenu.activeSelf);
        Assert.False(m.Main.CountGameMenuShown);
    }
    [Fact]
    public void HeldArrowKeysSteerTheFlyerAsTheStickDoes()
    {
        using var m = OpenRunner();
        var runner = m.Runner;
        var flyer = runner.Player.GetComponent<Flying9>()!;
        MoveFlyer(runner, -1.1f);
        var events = m.Scene.Events;
        // Key changes are queued as input and take effect inside the next frame, so the half
        // second that follows counts in full and no frame is subtracted.
        m.Scene.QueueInput(() => events.SetKeyHeld(Key.Right, true));
        m.Run(0.5f);
        Assert.True(flyer.isMoving);
        Assert.False(flyer.spriteRenderer.flipX);
        Assert.Equal(-1.1f + 1.5f, runner.Player.transform.localPosition.X, 2);
        m.Scene.QueueInput(() => events.SetKeyHeld(Key.Right, false));
        m.Host.Step();
        Assert.False(flyer.isMoving);
        float x = runner.Player.transform.localPosition.X;
        m.Run(0.5f);
        // Compared without tolerance: once the key is up there must be no drift at all.
        Assert.Equal(x, runner.Player.transform.localPosition.X);

        m.Scene.QueueInput(() => events.SetKeyHeld(Key.Left, true));
        m.Run(3);
        Assert.True(flyer.spriteRenderer.flipX);
        Assert.Equal(TwoPP.LaneMin, runner.Player.transform.localPosition.X, 4);
        m.Scene.QueueInput(() => events.SetKeyHeld(Key.Right, true)); // both held: no move
        m.Host.Step();
        Assert.False(flyer.isMoving);
    }

    [Fact]
    public void LeavingTheModeLeavesTheMusicAlone()
    {
        using var m = OpenRunner();
        m.Runner.Start2PGame();
        m.Run(2.5f);
        Assert.Equal(2, UI.useSetting.currentBGMID);
        m.Runner.GameMenuClose();
        m.Run(2.5f);
        Assert.Equal(2, UI.useSetting.currentBGMID);
    }

    /// <summary>
    /// Ties the world positions of the field to the pixel layout of the interface. Changing the
    /// field's scale, the top bar, the joystick or the heights used here can break the match.
    /// </summary>
    [Fact]
    public void Gates_come_into_view_below_the_top_bar_and_the_flyer_never_passes_over_the_joystick()
    {
        using var m = OpenRunner();
        const float PixelsPerUnit = Canvas.Height / 16f; // the camera shows 16 world units top to bottom
        var field = m.Host.Find("TwoPPField")!.transform;
        float scale = field.localScale.Y;
        // Turns a place in the field into canvas pixels measured from the screen's centre. One
        // scale serves both axes, so the field has to be scaled evenly.
        Vector2 ToCanvas(float x, float y) => new Vector2(field.position.X + x * scale, field.position.Y + y * scale) * PixelsPerUnit;
        static (Vector2 Min, Vector2 Size) Rect(GameObject o) => o.GetComponent<RectTransform>()!.WorldRect;

        var bar = Rect(m.Host.Find("TwoPPUI")!.transform.Find("TopBar")!.gameObject);
        // A new gate appears at y 6.9 and reaches half a unit higher. The half pixel is only
        // tolerance for rounding.
        Assert.True(ToCanvas(0, 6.9f + 0.5f).Y <= bar.Min.Y + 0.5f, "a new gate's upper edge is under the top bar");
        Assert.True(ToCanvas(0, -6.8f).Y >= -Canvas.Height / 2f - 60, "enemies leave at the bottom edge");

        var stick = Rect(m.Host.Find("Joystick")!);
        foreach (float x in new[] { TwoPP.LaneMin, TwoPP.Centre, TwoPP.LaneMax })
        {
            var centre = ToCanvas(x, m.Runner.Player.transform.localPosition.Y);
            // The flyer is taken as a square one unit wide, half a unit to each side of its
            // centre, scaled with the field.
            var half = new Vector2(0.5f, 0.5f) * scale * PixelsPerUnit;
            bool overlaps = centre.X + half.X > stick.Min.X && centre.X - half.X < stick.Min.X + stick.Size.X
                && centre.Y + half.Y > stick.Min.Y && centre.Y - half.Y < stick.Min.Y + stick.Size.Y;
            Assert.False(overlaps, $"flyer at {x} over the joystick");
        }
    }

    /// <summary>
    /// Opens the lesson before the mode is entered, because the panel is held by the static Help
    /// and entering has to close it.
    /// </summary>
    [Fact]
    public void A_lesson_left_open_closes_when_the_runner_opens_and_its_help_names_the_keys()
    {
        using var m = new ModeScene();
        Help.基本操作help();
        Assert.True(Help.TeachPanel.activeSelf);
        m.Host.Tap("小游戏");
        m.Host.Tap("双选闯关按钮");
        Assert.False(Help.TeachPanel.activeSelf);
        Help.双选说明help();
        Assert.Contains("←/→或A/D", Help.helpPanelTxt.GetComponent<Label>()!.text);
    }
}

