/*
 * Casts the heroes' spell cards as a tap or number key does and checks what they cost, show and
 * fire. Battle opens a scene with one hero fielded and the battle flag on, and Tap sends the slot
 * to HeroOnClick. Points, cooldowns and effect timers are static members of Damage, which tests
 * set to reach a given case. Volleys arrive over later frames, so tests step the host and count
 * shots, using CreationIndex where a reused object would otherwise be taken for one already seen.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

public class SpellCardTests
{
    /// <summary>
    /// The scene is returned open, with the hero in slot 2 unless told otherwise; the caller
    /// disposes it.
    /// </summary>
    private static WeaponsScene Battle(int hero, int rank = 0, int slot = 2)
    {
        var w = new WeaponsScene();
        w.Place(hero, slot, rank);
        UI.useMain.isBattle = true;
        return w;
    }

    private static void Tap(WeaponsScene w, int slot) => UI.useHeroData.HeroOnClick(slot);

    /// <summary>The order of the checks: which message a refused cast shows, and that it costs nothing.</summary>
    [Theory]
    [InlineData(1, 0, 0, false, "符卡不足")]
    [InlineData(1, 3, 0, true, "冷却中")]
    [InlineData(2, 3, 0, false, "没有目标")]  // target first
    [InlineData(2, 3, 0, true, "冷却中")]
    [InlineData(11, 3, 0, false, "没有对象")]
    [InlineData(11, 0, 0, true, "符卡不足")]
    [InlineData(5, 3, 0, false, "冷却中")]    // target last
    [InlineData(5, 0, 5, false, "没有目标")]
    [InlineData(9, 0, 0, false, "符卡不足")]
    public void RefusedCastShowsItsMessageAndCostsNothing(int hero, int cooldown, int sp, bool enemy, string message)
    {
        using var w = Battle(hero);
        Damage.SpellCard = sp;
        Damage.BombCD[2] = cooldown;
        if (enemy) w.AddEnemy(new Vector3(0, 3, 0));
        Tap(w, 2);
        // Where two reasons apply, the message tells which check runs first. Hero 2 on cooldown
        // without an enemy reports the missing target, while hero 5 in the same state reports the
        // cooldown.
        Assert.Equal(new[] { message }, w.Banners());
        Assert.Equal(sp, Damage.SpellCard);
        Assert.Equal(cooldown, Damage.BombCD[2]);
        Assert.Equal(0, w.Count<Projectile>());
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(12)]
    public void CardsWithoutAnEnemyOnlyLog(int hero)
    {
        using var w = Battle(hero);
        Damage.BombCD[2] = 3; // cards 7 and 12 test the target before the cooldown
        // Card 6 needs its slot ready to get as far as looking for a target.
        if (hero == 6) Damage.BombCD[2] = 0;
        Tap(w, 2);
        Assert.Empty(w.Banners());
        Assert.Contains("No valid target found!", w.Messages(LogLevel.Info));
        // The scene starts with 5 points, and none is spent.
        Assert.Equal(5, Damage.SpellCard);
    }

    [Fact]
    public void CastSpendsOnePointStartsTheCooldownAndShowsTheTitleThenCoolsDown()
    {
        using var w = Battle(1);
        var e = w.AddEnemy(new Vector3(0, 3, 0));
        Tap(w, 2);
        Assert.Equal(4, Damage.SpellCard);
        Assert.Equal(10, Damage.BombCD[2]);
        Assert.Equal(new[] { GameNames.SpellCard(1) }, w.Banners());
        Assert.True(e.Frozen > 0);

        Tap(w, 2); // right after: cooling down, free
        Assert.Equal(4, Damage.SpellCard);
        Assert.Contains("冷却中", w.Banners());
        // At frame 61 the refusal's second is over and the title's two are not; 60 more frames
        // pass those too.
        w.Host.Step(61);
        Assert.Equal(new[] { GameNames.SpellCard(1) }, w.Banners()); // the refusal lasted 1 s, the title 2 s
        w.Host.Step(60);
        Assert.Empty(w.Banners());
    }

    [Fact]
    public void ABannerLetGoAndTakenAgainShowsOnlyItsNewMessageForTheWholeTime()
    {
        using var w = Battle(1);
        Damage.SpellCard = 0;
        // The label sits on a child, so its parent is the banner object itself. Single also fails
        // if the message is shown twice.
        GameObject Shown() => w.All<Label>().Single(l => l.text == "符卡不足").transform.parent!.gameObject;
        Tap(w, 2);
        var first = Shown();
        w.Host.Step(10);
        // Let go after the routine phase (a timed destroy), so its fade has not seen it go when a cast takes it again.
        w.Scene.Destroy(first, 0.001f);
        w.Host.Step();
        Tap(w, 2);
        var again = Shown();
        Assert.Same(first, again);
        Assert.InRange(again.GetComponent<CanvasGroup>()!.alpha, 0.95f, 1f);
        // The first showing began 66 frames ago and would have ended at 60. The new one is at
        // frame 55 and must still stand, then be gone at 65.
        w.Host.Step(55); // the first fade would have ended it by now
        Assert.Equal(new[] { "符卡不足" }, w.Banners());
        w.Host.Step(10);
        Assert.Empty(w.Banners());
    }

    [Fact]
    public void KeysOneToFiveCastInBattleAndNothingHappensOutsideIt()
    {
        using var w = Battle(8, slot: 4);
        UI.useMain.StartMenu.SetActive(false); // a battle runs on the main screen, not under the title menu
        UI.useSave.AllowMenu!.SetActive(false); // nor under its first-start welcome
        // The key press is queued and handled within the next step, so nothing is cast before it.
        w.Scene.QueueInput(() => w.Scene.Events.KeyDown(Key.Digit4));
        w.Host.Step();
        Assert.Equal(3, Damage.bomb8Effect);

        UI.useMain.isBattle = false;
        // With the cooldown cleared, the battle flag is what is left to refuse the tap.
        Damage.BombCD[4] = 0;
        Tap(w, 4);
        Assert.Equal(3, Damage.bomb8Effect);
        Tap(w, 1); // an empty slot
        // One point is gone in total, the one paid by the key's cast.
        Assert.Equal(4, Damage.SpellCard);
    }

    [Fact]
    public void KeysCastOnlyWhereATapOnTheSlotCould()
    {
        using var w = Battle(8, slot: 4);
        UI.useMain.StartMenu.SetActive(false);
        UI.useSave.AllowMenu!.SetActive(false);
        // The battle flag stays on; the pause alone has to hold the key back. The same key after
        // resuming shows that it was not disabled for good.
        UI.useSetting.PauseGame();
        w.Scene.QueueInput(() => w.Scene.Events.KeyDown(Key.Digit4));
        w.Host.Step();
        Assert.Equal((0, 5), (Damage.bomb8Effect, Damage.SpellCard)); // the pause menu covers the slots

        UI.useSetting.ResumeGame();
        w.Scene.QueueInput(() => w.Scene.Events.KeyDown(Key.Digit4));
        w.Host.Step();
        Assert.Equal((3, 4), (Damage.bomb8Effect, Damage.SpellCard));
    }

    [Fact]
    public void Card8ChargesAddToTheOnesLeft()
    {
        using var w = Battle(8);
        Damage.bomb8Effect = 2;
        Tap(w, 2);
        // Rank 0 adds 3 charges to the 2 left. The second cast, at rank 3, adds 5 to those and
        // makes 10.
        Assert.Equal(5, Damage.bomb8Effect);
        Damage.BombCD[2] = 0;
        w.Data.HeroRank[8] = 3;
        Tap(w, 2);
        Assert.Equal(10, Damage.bomb8Effect);
    }

    [Theory]
    [InlineData(3, 0, 3f)]
    [InlineData(3, 1, 5f)]
    [InlineData(4, 0, 2f)]
    [InlineData(4, 4, 2.5f)]
    public void TimedCardsSetTheirTimers(int hero, int rank, float seconds)
    {
        using var w = Battle(hero, rank);
        Tap(w, 2);
        // Read before any frame runs, while the timer still holds its full value.
        Assert.Equal(seconds, hero == 3 ? Damage.bomb3EffectTimer : Damage.bomb4EffectTimer);
        Assert.Equal(15, Damage.BombCD[2]);
    }

    [Fact]
    public void Card5AtRank2WithTheBarrierFiresThreeWavesOfFourSlashes()
    {
        using var w = Battle(5, 2);
        w.Data.Model1 = 1;
        w.AddEnemy(new Vector3(0, 2, 0), hp: 1e6f);
        var seen = new HashSet<int>();           // shots are reused: a new life has a new creation number
        var times = new List<int>();
        Tap(w, 2);
        for (int frame = 0; frame <= 80; frame++)
        {
            foreach (var s in w.All<Bullet5>())
                if (seen.Add(s.CreationIndex)) times.Add(frame);
            w.Host.Step();
        }
        // Three waves of four slashes. They start at frames 0, 18 and 36 with 12 frames between
        // slashes, so the first wave's last slash and the third wave's first both fall on frame
        // 36.
        Assert.Equal(12, seen.Count);
        // Waves at 0, 0.3 and 0.6 s, each a slash every 0.2 s.
        Assert.Equal(new[] { 0, 12, 18, 24, 30, 36, 36, 42, 48, 54, 60, 72 }, times.OrderBy(t => t));
    }

    [Fact]
    public void Card6FirstVolleyIsLasersThenOrbsThatNeverApplyEffects()
    {
        using var w = Battle(6, 4);
        w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        Tap(w, 2);
        // The lasers are there as soon as the tap returns, before any frame has run.
        Assert.Equal(5, w.Count<Bullet6B>());
        Assert.All(w.All<Bullet6B>(), b => Assert.Equal(1, b.BulletColor));
        w.Host.Step(12);
        Assert.Equal(5, w.Count<Bullet6>());
        Assert.All(w.All<Bullet6>(), b => Assert.True(b.IsBomb));
        w.Host.Step(12);
        // The first five orbs are still flying when the second volley adds its five.
        Assert.Equal(10, w.Count<Bullet6>());
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(3, 8)]
    public void Card7BeamsFromHeroAndDolls(int rank, int beams)
    {
        using var w = Battle(7, rank);
        w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        Tap(w, 2);
        var all = w.All<Bomb7>();
        Assert.Equal(beams, all.Count);
        // One beam starts at each doll, which leaves 4 of the 6 at rank 0, and 6 of the 8 at rank
        // 3.
        Assert.Equal(1, all.Count(b => b.transform.position == w.Fire.Doll1!.transform.position));
        Assert.Equal(1, all.Count(b => b.transform.position == w.Fire.Doll2!.transform.position));
    }

    [Fact]
    public void Card9AtRank2WithTheNightTraitFiresEightVolleysOverOnePointSixSeconds()
    {
        using var w = Battle(9, 2);
        w.Data.Model2 = 1;
        int made = 0, last = -1;
        Tap(w, 2);
        for (int frame = 1; frame <= 120; frame++)
        {
            int before = w.Count<Bomb9>();
            w.Host.Step();
            // Only a rise in the count is added, so shots leaving play do not lower the total; the
            // frame of the latest rise is kept as the end of the card.
            if (w.Count<Bomb9>() > before) { made += w.Count<Bomb9>() - before; last = frame; }
        }
        // Eight volleys of 5 shots make 40, and frame 96 is 1.6 s.
        Assert.Equal(40, made);
        Assert.Equal(96, last);
    }

    [Fact]
    public void Card10RowsAlternateColoursAndGoStraightUp()
    {
        using var w = Battle(10, 2);
        Tap(w, 2);
        var rows = new List<List<Bullet10>>();
        for (int i = 0; i < 3; i++)
        {
            var before = w.All<Bullet10>();
            w.Host.Step(12);
            // Each stretch of 12 frames brings one row; taking away the shots seen before it
            // leaves the new ones.
            rows.Add(w.All<Bullet10>().Except(before).ToList());
        }
        Assert.All(rows, r => Assert.Equal(8, r.Count));
        var sprites = rows.Select(r => r[0].spriteRenderer!.sprite).ToArray();
        // The first shot stands for its row: the image goes from 3 to 2 and back to 3.
        Assert.Equal(new[] { UI.BulletBulletImg[3], UI.BulletBulletImg[2], UI.BulletBulletImg[3] }, sprites);
        Assert.All(rows.SelectMany(r => r), b => { Assert.True(b.IsBomb); Assert.Equal(Vector3.UnitY, b.direction); });
    }

    [Fact]
    public void Card11WithTheBarrierFiresSixBeamsOnEnemiesPickedAnew()
    {
        using var w = Battle(11);
        w.Data.Model1 = 1;
        var a = w.AddEnemy(new Vector3(-2, 3, 0), hp: 1e6f);
        var b = w.AddEnemy(new Vector3(2, 3, 0), hp: 1e6f);
        // The cast draws one number to check that a target exists and then one per beam, so seven
        // rolls must be queued before the tap, in this order.
        w.Ints.Enqueue(0);                       // the check's pick
        foreach (int pick in new[] { 0, 1, 1, 0, 1, 0 }) w.Ints.Enqueue(pick);
        Tap(w, 2);
        var centres = new List<Vector3>();
        var seen = new HashSet<int>();           // by creation number, as beams are reused
        for (int frame = 0; frame < 100; frame++)
        {
            foreach (var beam in w.All<Bomb11>())
                if (seen.Add(beam.CreationIndex)) centres.Add(beam.transform.position);
            w.Host.Step();
        }
        // A beam is centred on its target, so its position names the enemy: pick 0 is a and pick 1
        // is b, and 0, 1, 1, 0, 1, 0 gives a, b, b, a, b, a.
        Assert.Equal(new[] { a, b, b, a, b, a }.Select(e => e.transform.position), centres);
    }

    [Fact]
    public void Card12OpensWithFiveBeamsThenVolleys()
    {
        using var w = Battle(12, 3);
        w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        Tap(w, 2);
        Assert.Equal(new[] { -3f, -1.5f, 0f, 1.5f, 3f }, w.All<Bomb12A>().Select(b => b.transform.position.X).OrderBy(x => x));
        // Six intervals of 12 frames and one frame over cover the volleys, which bring 30 orbs.
        w.Host.Step(6 * 12 + 1);
        Assert.Equal(30, w.Count<Bomb12B>());
    }

    /// <summary>A second cast while the first one's volleys still come runs beside it: neither is cut short.</summary>
    [Fact]
    public void Card12CastAgainDuringItsVolleysFiresBothInFull()
    {
        using var w = Battle(12, 3);
        w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        var seen = new HashSet<int>();           // by creation number, as orbs are reused
        // Looks after each frame, so an orb that vanishes before the end is still counted.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                w.Host.Step();
                foreach (var orb in w.All<Bomb12B>()) seen.Add(orb.CreationIndex);
            }
        }
        Tap(w, 2);
        Run(20);
        // Cooldown and points are restored so that the second cast is accepted while the first
        // still fires.
        Damage.BombCD[2] = 0;
        Damage.SpellCard = Damage.SpellCardMax;
        Tap(w, 2);
        Run(6 * 12 + 1);
        // Two full casts of 30 orbs each; a second cast that replaced the first would leave fewer.
        Assert.Equal(60, seen.Count);
    }

    [Fact]
    public void Card2OrbsByRank()
    {
        foreach (var (rank, orbs) in new[] { (0, 1), (2, 2), (4, 3) })
        {
            // Disposed at the end of each turn, so the ranks do not share a scene or its orbs.
            using var w = Battle(2, rank);
            w.AddEnemy(new Vector3(0, 3, 0));
            Tap(w, 2);
            Assert.Equal(orbs, w.Count<Bomb2>());
        }
    }

    [Fact]
    public void BarrierRestartsItsShrinkAndStopsAtOnce()
    {
        using var w = Battle(1);
        var effect = UI.Velmora结界特效;
        // Shown first, so that the button being hidden afterwards can be put down to Skill1.
        UI.Velmora结界按钮.SetActive(true);
        w.Fire.Skill1();
        Assert.Equal(5f, Damage.VelmoraTimer);
        Assert.True(effect.activeSelf);
        Assert.False(UI.Velmora结界按钮.activeSelf);
        // 150 frames are 2.5 s of the 5 s, so the effect should be at about half its size.
        w.Host.Step(150);
        float halfway = effect.transform.localScale.X;
        Assert.InRange(halfway, 0.45f, 0.55f);
        w.Fire.Skill1(); // restart: full size again
        w.Host.Step(1);
        Assert.True(effect.transform.localScale.X > 0.98f);
        // With the frame before, 302 frames have passed since the restart, just beyond the 300 of
        // the full 5 s.
        w.Host.Step(301);
        Assert.False(effect.activeSelf);

        w.Fire.Skill1();
        w.Fire.StopSkill1();
        // No step in between: stopping hides the effect and clears the timer within the call.
        Assert.False(effect.activeSelf);
        Assert.Equal(0f, Damage.VelmoraTimer);
    }

    [Fact]
    public void StopAllSkillEndsTheTimedEffectsButNotVolleysUnderWay()
    {
        using var w = Battle(9);
        Tap(w, 2);
        // Set by hand, so that each effect has something to end without casting its card.
        Damage.bomb3EffectTimer = 3;
        Damage.bomb4EffectTimer = 2;
        Damage.bomb8Effect = 4;
        UI.背景覆盖层.SetActive(true);
        w.Fire.Skill1();
        w.Fire.StopAllSkill();
        Assert.Equal((0f, 0f, 0, 0f), (Damage.bomb3EffectTimer, Damage.bomb4EffectTimer, Damage.bomb8Effect, Damage.VelmoraTimer));
        Assert.False(UI.背景覆盖层.activeSelf);
        Assert.False(UI.Velmora结界特效.activeSelf);
        w.Host.Step(60);
        // Shots of card 9 keep coming after the stop, because its volleys were already under way.
        Assert.Equal(20, w.Count<Bomb9>());
    }
}
