/*
 * Checks what one firing call of each hero creates: the number of projectiles, their directions,
 * start positions, colours and flags. A test builds a WeaponsScene, places a hero with Place(hero,
 * slot, rank), adds enemies, queues the random rolls in Ints, and then calls the hero's fire
 * method or the general HeroFireBullet. The rolls are used up in the order they were queued, so
 * they must match the order in which the firing code draws them. Tests about later behaviour then
 * step the host frame by frame.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

public class FireControlTests
{
    private static readonly Vector3 Above = new(0, 3, 0);

    /// <summary>Hero in slot 3 (x = 0), one enemy straight above, scripted rolls; counts what one call creates.</summary>
    [Theory]
    [InlineData(1, 0, new int[0], typeof(Bullet1), 3)]
    [InlineData(1, 1, new int[0], typeof(Bullet1), 5)]
    [InlineData(1, 3, new[] { 20 }, typeof(Bullet1), 5)]
    [InlineData(1, 3, new[] { 19 }, typeof(Bullet1), 9)]
    [InlineData(2, 0, new int[0], typeof(Bullet2), 3)]
    [InlineData(2, 1, new int[0], typeof(Bullet2), 5)]
    [InlineData(3, 1, new int[0], typeof(Bullet3B), 0)]
    [InlineData(3, 2, new int[0], typeof(Bullet3B), 3)]
    [InlineData(3, 3, new int[0], typeof(Bullet3B), 5)]
    [InlineData(4, 0, new int[0], typeof(Bullet4), 1)]
    [InlineData(4, 1, new int[0], typeof(Bullet4), 2)]
    [InlineData(4, 2, new int[0], typeof(Bullet4), 3)]
    // Hero 6: five shuffle draws (identity), then the volley roll.
    [InlineData(6, 0, new[] { 0, 1, 2, 3, 4, 7 }, typeof(Bullet6B), 5)]
    [InlineData(6, 0, new[] { 0, 1, 2, 3, 4, 7 }, typeof(Bullet6), 0)]
    [InlineData(6, 0, new[] { 0, 1, 2, 3, 4, 15 }, typeof(Bullet6), 5)]
    [InlineData(6, 1, new[] { 0, 1, 2, 3, 4, 15 }, typeof(Bullet6B), 5)]
    [InlineData(6, 1, new[] { 0, 1, 2, 3, 4, 15 }, typeof(Bullet6), 0)]
    [InlineData(6, 2, new[] { 0, 1, 2, 3, 4, 7 }, typeof(Bullet6), 5)]
    [InlineData(6, 2, new[] { 0, 1, 2, 3, 4, 7 }, typeof(Bullet6B), 5)]
    [InlineData(6, 2, new[] { 0, 1, 2, 3, 4, 21 }, typeof(Bullet6B), 0)]
    [InlineData(7, 1, new int[0], typeof(Bullet7), 6)]
    [InlineData(7, 2, new int[0], typeof(Bullet7), 9)]
    [InlineData(7, 4, new[] { 33, 34, 1 }, typeof(Bullet7), 5 + 3 + 5)]
    [InlineData(8, 0, new int[0], typeof(Bullet8), 1)]
    [InlineData(9, 0, new int[0], typeof(Bullet9), 5)]
    [InlineData(10, 0, new int[0], typeof(Bullet10), 5)]
    [InlineData(11, 0, new int[0], typeof(Bullet11), 5)]
    [InlineData(12, 3, new[] { 0, 50 }, typeof(Bullet12), 5)]
    [InlineData(12, 4, new[] { 0, 50 }, typeof(Bullet12), 6)]
    public void OneCallCreatesTheShotsOfHeroAndRank(int hero, int rank, int[] rolls, Type projectile, int expected)
    {
        using var w = new WeaponsScene();
        w.Place(hero, 3, rank);
        w.AddEnemy(Above);
        // The rolls show where the odds change: hero 1 at rank 3 fires nine shots on 19 but five
        // on 20. Hero 7 at rank 4 rolls three times, where 33 and 1 give five shots and 34 gives
        // three.
        foreach (int r in rolls) w.Ints.Enqueue(r);
        w.Fire.HeroFireBullet(hero);
        // Compares the exact type, so that a projectile of a derived type is not counted as its
        // base.
        Assert.Equal(expected, w.Scene.FindAll<Component>().Count(c => c.GetType() == projectile));
        // An empty queue proves that the call drew every scripted roll. A draw removed from the
        // firing code fails here even when the shot count is right.
        Assert.Empty(w.Ints);
    }

    /// <summary>
    /// Gives each direction as an angle from the line between origin and target, where negative
    /// leans right. Sorting makes the comparison independent of the order in which shots were
    /// created.
    /// </summary>
    private static List<float> AnglesFromAim(WeaponsScene w, IEnumerable<Vector3> directions, Vector3 origin, Vector3 target)
        => directions.Select(d => WeaponsScene.AngleBetween(target - origin, d)).OrderBy(a => a).ToList();

    [Fact]
    public void Hero1NineShotFanOnALowRoll()
    {
        using var w = new WeaponsScene();
        w.Place(1, 1, 3);
        var target = new Vector3(2, 2, 0);
        w.AddEnemy(target);
        // 19 is the highest tested roll that still gives nine shots. They span 60 degrees in steps
        // of 7.5, with the middle one on the target.
        w.Ints.Enqueue(19);
        w.Fire.FireBullet1();
        var shots = w.All<Bullet1>();
        Assert.Equal(new[] { -30f, -22.5f, -15f, -7.5f, 0f, 7.5f, 15f, 22.5f, 30f },
            AnglesFromAim(w, shots.Select(b => b.direction), w.SlotPosition(1), target));
        // Each shot is turned to its facing.
        Assert.All(shots, b => Assert.Equal(Aim.Facing(b.direction), b.transform.rotation, 3));
    }

    /// <summary>
    /// The second knife leans 25 degrees further to the side the target is on. A target at dx = 0
    /// counts as being on the right.
    /// </summary>
    [Theory]
    [InlineData(0f, -25f)]   // straight above: the second knife leans right
    [InlineData(1f, -25f)]
    [InlineData(-1f, 25f)]
    public void Hero4SecondKnifeLeansTowardsTheTargetSide(float dx, float expectedSecond)
    {
        using var w = new WeaponsScene();
        w.Place(4, 3, 1);
        var origin = w.SlotPosition(3);
        var target = origin + new Vector3(dx, 6, 0);
        w.AddEnemy(target);
        w.Fire.FireBullet4();
        var angles = AnglesFromAim(w, w.All<Bullet4>().Select(b => b.direction), origin, target);
        Assert.Contains(0f, angles);
        Assert.Contains(expectedSecond, angles);
        Assert.All(w.All<Bullet4>(), b => Assert.Equal(3, b.durability));
    }

    [Fact]
    public void Hero2FanGoesStraightUpThenTurnsAfterHalfASecond()
    {
        using var w = new WeaponsScene();
        w.Place(2, 3, 0);
        // The enemy is low and to the left, far from the upward fan, so the later turn cannot be
        // mistaken for the starting spread.
        var enemy = w.AddEnemy(new Vector3(-4, -4, 0));
        w.Fire.FireBullet2();
        var shots = w.All<Bullet2>();
        // Measured from straight up and not from the enemy, because the fan ignores the target
        // when it is fired.
        Assert.Equal(new[] { -15f, 0f, 15f }, AnglesFromAim(w, shots.Select(b => b.initialDirection), Vector3.Zero, Vector3.UnitY));
        var middle = shots.Single(b => MathF.Abs(b.initialDirection.X) < 1e-4f);
        w.Host.Step(27); // 0.45 s: still straight up
        Assert.Equal(Vector3.UnitY, middle.initialDirection);
        // 27 and 12 frames make 39, which is 0.65 s at 60 frames a second and so just past the
        // turn.
        w.Host.Step(12); // the 0.6 s re-aim has run
        Assert.True(middle.initialDirection.X < -0.5f, $"turned towards the enemy: {middle.initialDirection}");
    }

    [Fact]
    public void Hero3MakesOneLaserButSideShotsEverySecond()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3, 3);
        w.AddEnemy(new Vector3(0, 3, 0), hp: 1000);
        w.Fire.FireBullet3();
        w.Host.Step(60);
        // The first beam is still firing, so this call adds only its five side shots. Two calls
        // therefore give one beam and ten side shots.
        w.Fire.FireBullet3();
        Assert.Equal(1, w.Count<Bullet3>());
        Assert.True(TargetEM.F3isFiring);
        Assert.Equal(10, w.Count<Bullet3B>());
    }

    /// <summary>
    /// The reach grows with rank and its limit is exclusive: y = 1.0 is out of reach at rank 0 but
    /// within it at rank 1, and rank 2 still refuses exactly 2.0.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f, false)]
    [InlineData(1, 1.0f, true)]
    [InlineData(1, 1.99f, true)]
    [InlineData(2, 2.0f, false)]
    public void Hero5SlashesOnlyBelowItsRange(int rank, float targetY, bool slashes)
    {
        using var w = new WeaponsScene();
        w.Place(5, 3, rank);
        w.AddEnemy(new Vector3(1.0f, targetY, 0));
        w.Fire.FireBullet5();
        // SingleOrDefault throws on a second match, so this also checks that one call makes at
        // most one slash.
        var slash = w.All<Bullet5>().SingleOrDefault();
        Assert.Equal(slashes, slash != null);
        if (slash == null) return;
        // Within 1.5 of the hero's x: from straight below the target.
        Assert.Equal(new Vector3(1.0f, targetY - 1.5f, 0), slash.transform.position);
        Assert.Equal(Vector3.UnitY, slash.direction);
        Assert.Empty(w.Messages(LogLevel.Info));
    }

    [Fact]
    public void Hero5FarSlashStartsFromTheHeroSideAndRank3FiresSideShotsOutOfRange()
    {
        using var w = new WeaponsScene();
        w.Place(5, 3, 3);
        var hx = w.SlotPosition(3).X;
        w.AddEnemy(new Vector3(hx + 3, 0, 0));
        w.Fire.FireBullet5();
        // The target is 3 to the side, more than 1.5, so the slash starts 1.5 from the hero
        // towards it, and 1.5 below the target's y of 0.
        Assert.Equal(new Vector3(hx + 1.5f, -1.5f, 0), w.All<Bullet5>().Single().transform.position);

        using var far = new WeaponsScene();
        far.Place(5, 3, 3);
        // At y = 3 the target is beyond the slash even at rank 3, so only the side shots remain.
        far.AddEnemy(new Vector3(0, 3, 0));
        far.Fire.FireBullet5();
        Assert.Equal(0, far.Count<Bullet5>());
        var side = far.All<Bullet7>();
        Assert.Equal(3, side.Count);
        // The side shots use Bullet7, the projectile hero 7 fires, but carry Holder 2005.
        Assert.All(side, b => Assert.Equal(2005, b.Holder));
    }

    [Fact]
    public void Hero6BothVolleysShareOneShuffledColourOrder()
    {
        using var w = new WeaponsScene();
        w.Place(6, 3, 2);
        var target = new Vector3(0, 4, 0);
        w.AddEnemy(target);
        // Each draw names the place to swap with, from the front: {0,1,2,3,4} becomes {3,1,2,0,4}
        // on 3, {3,4,2,0,1} on 4, stays on 2, becomes {3,4,2,1,0} on 4, and stays on the last 4.
        // The sixth roll, 7, makes rank 2 fire both volleys.
        foreach (int r in new[] { 3, 4, 2, 4, 4, 7 }) w.Ints.Enqueue(r); // shuffle to {3, 4, 2, 1, 0}, then roll 7
        w.Fire.FireBullet6();
        var origin = w.SlotPosition(3);
        var orbs = w.All<Bullet6>().ToDictionary(b => WeaponsScene.AngleBetween(target - origin, b.direction), b => b.BulletColor);
        var lasers = w.All<Bullet6B>().ToDictionary(b => WeaponsScene.AngleBetween(target - origin, b.direction), b => b.BulletColor);
        // The shuffled colours are dealt from the middle outwards: 0, 15, -15, 30, -30 degrees.
        // Both volleys must match this, so the order is shuffled once per call and not once per
        // volley.
        var expected = new Dictionary<float, int> { [0] = 3, [15] = 4, [-15] = 2, [30] = 1, [-30] = 0 };
        Assert.Equal(expected, orbs);
        Assert.Equal(expected, lasers);
    }

    [Fact]
    public void Hero8UsesOneChargePerVolley()
    {
        using var w = new WeaponsScene();
        w.Place(8, 3, 0);
        w.AddEnemy(Above, hp: 1e6f);
        Damage.bomb8Effect = 3;
        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Earlier shots are still in the scene, so each volley is measured as a difference.
            // Three charges give three volleys of five, and the fourth falls back to one.
            int before = w.Count<Bullet8>();
            w.Fire.FireBullet8();
            counts.Add(w.Count<Bullet8>() - before);
        }
        Assert.Equal(new[] { 5, 5, 5, 1 }, counts);
        Assert.Equal(0, Damage.bomb8Effect);
    }

    [Fact]
    public void Hero12ParallelShotsShareDirectionAndColourWithTheExtraOneOnTheLeft()
    {
        using var w = new WeaponsScene();
        w.Place(12, 3, 4);
        w.AddEnemy(new Vector3(1, 4, 0));
        w.Ints.Enqueue(1);   // colour 1
        w.Ints.Enqueue(20);  // rank ≥ 2: roll ≤ 20 switches to a piercing colour
        w.Ints.Enqueue(3);   // colour 3
        w.Fire.FireBullet12();
        var shots = w.All<Bullet12>();
        var p = w.SlotPosition(3);
        // Six shots stand 0.2 apart. Five would be centred from -0.4 to 0.4, so the sixth is the
        // one at -0.6. Rounding removes float noise from the subtraction.
        Assert.Equal(new[] { -0.6f, -0.4f, -0.2f, 0f, 0.2f, 0.4f }, shots.Select(s => MathF.Round(s.transform.position.X - p.X, 3)).OrderBy(x => x));
        Assert.All(shots, s => Assert.Equal(shots[0].direction, s.direction));
        Assert.All(shots, s => Assert.True(s.isPiercing));
    }

    [Fact]
    public void Hero9ColourFivePiercesFromRank3()
    {
        using var w = new WeaponsScene();
        w.Place(9, 3, 3);
        w.AddEnemy(Above);
        w.Fire.FireBullet9();
        Assert.Equal(2, w.All<Bullet9>().Count(b => b.isPiercing));
    }

    [Fact]
    public void FailuresLogAndCreateNothing()
    {
        using var w = new WeaponsScene();
        // The heroes are placed but the field is empty, so each of the three fails for want of a
        // target, with its own message.
        w.Place(1, 3).Place(9, 4).Place(3, 5);
        w.Fire.HeroFireBullet(1);
        w.Fire.HeroFireBullet(9);
        w.Fire.HeroFireBullet(3);
        w.Fire.HeroFireBullet(13);
        Assert.Contains("No valid targets available!", w.Messages(LogLevel.Info));
        Assert.Contains("No valid target available!", w.Messages(LogLevel.Info));
        Assert.Contains("No target available for Laser.", w.Messages(LogLevel.Info));
        Assert.Contains("Unknown hero ID: 13", w.Messages(LogLevel.Warning));

        // With a target present, the missing slot is the only reason left for hero 4 to fail.
        w.AddEnemy(Above);
        w.Fire.HeroFireBullet(4); // hero 4 stands in no slot
        Assert.Contains("Hero 4 is not assigned to a valid position!", w.Messages(LogLevel.Warning));
        // Checked once at the end, this covers all five calls.
        Assert.Equal(0, w.Count<Projectile>());
    }

    [Fact]
    public void ATargetAtTheShotOriginGivesAShotThatStaysPut()
    {
        using var w = new WeaponsScene();
        w.Place(1, 3);
        var origin = w.SlotPosition(3);
        // A millionth above the origin leaves an aim vector that is almost zero, without being
        // exactly zero.
        w.AddEnemy(origin + new Vector3(0, 0.000001f, 0), hp: 1e6f);
        // The shots start on top of the enemy. With collisions between the two layers off, no hit
        // can remove them before they are counted ten frames later.
        w.Host.Scene.Physics.SetLayersMeet(GameScene.LayerHeroBullet, GameScene.LayerEnemy, false);
        w.Fire.FireBullet1();
        w.Host.Step(10);
        Assert.All(w.All<Bullet1>(), b => Assert.Equal(origin, b.transform.position));
        Assert.Equal(3, w.Count<Bullet1>());
    }
}
