/*
 * Exercises single weapon shots in a WeaponsScene and checks when they vanish, whom they hit and
 * what state they leave. A test builds a scene, places a shot by Instantiate or Shoot instead of
 * through a hero's fire, steps the host a counted number of frames (60 to a second), then reads
 * the hits by bullet code. Enemies mostly get 1e6 HP so that they outlive the hits. Settings made
 * after Shoot, such as SetColor or IsBomb, come before the next Step, so the shot's first frame
 * already sees them.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

public class ProjectileTests
{
    /// <summary>
    /// The removal tests need a place where a shot fails its area check the first time it is made,
    /// so that the moment it vanishes shows the check's timing and nothing else.
    /// </summary>
    private static readonly Vector3 OutOfPlay = new(0, 11, 0);

    /// <summary>
    /// Test data in attributes must be constants, so the rows carry names and this switch turns
    /// them into the scene's templates. An unlisted name throws, which fails the row instead of
    /// testing the wrong shot.
    /// </summary>
    private static Template TemplateOf(FireBullet f, string name) => name switch
    {
        "Bullet1" => f.Bullet1Prefab, "Bullet2" => f.Bullet2Prefab, "Bullet3B" => f.Bullet3BPrefab,
        "Bullet5" => f.Bullet5Prefab, "Bullet6" => f.Bullet6Prefab, "Bullet6B" => f.Bullet6BPrefab,
        "Bullet8" => f.Bullet8Prefab, "Bullet9" => f.Bullet9Prefab, "Bomb7" => f.Bomb7Prefab,
        "Bomb11" => f.Bomb11Prefab, "Bomb12A" => f.Bomb12APrefab, "Bomb12B" => f.Bomb12BPrefab,
        "Bullet12" => f.Bullet12Prefab, "Bomb2" => f.Bomb2Prefab, "Bullet4" => f.Bullet4Prefab,
        "Bomb9" => f.Bomb9Prefab, "Bullet10" => f.Bullet10Prefab, "Bullet6IsBomb" => f.Bullet6Prefab,
        _ => throw new ArgumentException(name),
    };

    /// <summary>A motionless shot left outside the area (or, for fixed lives, anywhere) disappears on its class's cadence.</summary>
    [Theory]
    [InlineData("Bullet1", 29, 31)]     // point test every 0.5 s
    [InlineData("Bullet8", 29, 31)]     // sprite-bounds test every 0.5 s
    [InlineData("Bullet6", 29, 31)]     // first test after 0.5 s
    [InlineData("Bullet3B", 0, 1)]      // every frame
    [InlineData("Bomb9", 0, 1)]
    [InlineData("Bullet6B", 59, 62)]    // only once 1 s lived
    [InlineData("Bomb7", 59, 62)]
    [InlineData("Bomb12A", 59, 91)]     // after 1 s, on its 0.5 s cadence
    [InlineData("Bullet2", 60, 73)]     // lived > 1 s, on a 0.2 s cadence
    [InlineData("Bullet9", 90, 97)]     // lived > 1.5 s, tested every 0.1 s
    public void OutOfAreaRemovalFollowsTheCadenceAndMinimumLife(string cls, int aliveAfter, int goneBy)
    {
        using var w = new WeaponsScene();
        // Instantiate gives the shot no direction, so it stays where it was put.
        var go = w.Scene.Instantiate(TemplateOf(w.Fire, cls), OutOfPlay);
        // Both bounds count from creation, hence the second step covers just the difference. For
        // Bullet1 the shot must live through 29 frames and be gone 2 frames later, which brackets
        // 0.5 s, or frame 30.
        w.Host.Step(aliveAfter);
        Assert.False(go.IsDestroyed, $"{cls} removed too early");
        w.Host.Step(goneBy - aliveAfter);
        Assert.True(go.IsDestroyed, $"{cls} not removed in time");
    }

    [Theory]
    [InlineData(0, 23, 25)]   // 0.4 s
    [InlineData(4, 29, 31)]   // 0.5 s at rank 4
    public void SlashEndsAfterItsDurationEvenInPlay(int rank, int aliveAfter, int goneBy)
    {
        using var w = new WeaponsScene();
        // The rank has to be set before the slash exists, because the slash reads it as it begins.
        w.Place(5, 3, rank);
        var go = w.Scene.Instantiate(w.Fire.Bullet5Prefab, Vector3.Zero);
        // At rank 0 the life of 0.4 s is 24 frames, so the shot is checked at 23 and at 25. It
        // lies at the origin, in play, so its position cannot be what ends it.
        w.Host.Step(aliveAfter);
        Assert.False(go.IsDestroyed);
        w.Host.Step(goneBy - aliveAfter);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void WideBeamBrightensThenVanishesAtPointSevenSeconds()
    {
        using var w = new WeaponsScene();
        var go = w.Scene.Instantiate(w.Fire.Bomb11Prefab, Vector3.Zero);
        var sr = go.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0.5f, sr.color.a, 3);
        // The alpha gains 0.25 in these 9 frames (0.15 s). At that rate it is full after 18
        // frames, and the next check comes at frame 21.
        w.Host.Step(9);
        Assert.Equal(0.75f, sr.color.a, 2);
        w.Host.Step(12);
        Assert.Equal(1f, sr.color.a, 3);
        // This reaches frame 41, one short of 0.7 s (frame 42); the last step goes to 43.
        w.Host.Step(20);
        Assert.False(go.IsDestroyed);
        w.Host.Step(2);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>A column of enemies above the origin, the shot fired straight up through them.</summary>
    private static (WeaponsScene W, Enemy[] Enemies, GameObject Shot) Column(string cls, bool[] blocks, Action<Component>? setup = null)
    {
        var w = new WeaponsScene();
        // The enemies stand at y = 1, 2.2, 3.4 and so on, far enough apart for the shot to meet
        // them one after another, in the order of the pattern.
        var enemies = blocks.Select((b, i) => w.AddEnemy(new Vector3(0, 1 + 1.2f * i, 0), hp: 1e6f, block: b)).ToArray();
        var shot = w.Shoot<Projectile>(TemplateOf(w.Fire, cls), new Vector3(0, -1, 0), Vector3.UnitY);
        // Colour is chosen after Shoot has returned and before the first frame, so it holds for
        // the first contact.
        setup?.Invoke(shot);
        // Watching the frames fills Losses, from which the caller reads who lost HP and in which
        // frame.
        w.StepWatching(60);
        // The scene is handed over still open; the caller has to dispose it.
        return (w, enemies, shot.gameObject);
    }

    /// <summary>
    /// A colour of -1 leaves the shot as made. Bullet12 stops at one enemy with colour 1 and passes
    /// through three with colour 3, but a blocking second enemy ends that flight at two. The rows
    /// with codes 1007 and 1012 go on through blockers.
    /// </summary>
    [Theory]
    // class, colour setup, blocking pattern, enemies hit (in order), the bullet code of its hits
    [InlineData("Bullet1", -1, new[] { false, false }, 1, 1)]
    [InlineData("Bullet12", 1, new[] { false, false }, 1, 12)]
    [InlineData("Bullet12", 3, new[] { false, false, false }, 3, 12)]
    [InlineData("Bullet12", 3, new[] { false, true, false }, 2, 12)]
    [InlineData("Bullet8", -1, new[] { false, true, false }, 2, 8)]
    [InlineData("Bullet6B", 2, new[] { false, true, false }, 2, 6)]
    [InlineData("Bomb7", -1, new[] { true, true, false }, 3, 1007)]
    [InlineData("Bomb12A", -1, new[] { true, false, true }, 3, 1012)]
    public void ContactKindsAndBlocking(string cls, int colour, bool[] blocks, int hitCount, int code)
    {
        var (w, enemies, _) = Column(cls, blocks, c =>
        {
            // Rows without a colour skip the setters, and the type tests let one callback serve
            // all classes.
            if (colour < 0) return;
            if (c is Bullet12 b12) b12.SetColor(colour);
            if (c is Bullet6B b6) b6.SetColor(colour);
        });
        using (w)
        {
            // The shot meets the enemies from the bottom up, so those hit must be the first
            // hitCount of the array. Bullet12 against a blocker in second place gives the lower
            // two, one hit each with code 12.
            w.AssertHits(enemies.Take(hitCount).Select(e => (e, code, 1)).ToArray()); // never twice on one enemy
            // One enemy at a time along the path, in the frames they lost HP.
            Assert.Equal(enemies.Take(hitCount), w.Losses.Select(l => l.Enemy));
            // As many different frames as hits means that no two enemies lost HP in the same
            // frame.
            Assert.Equal(hitCount, w.Losses.Select(l => l.Frame).Distinct().Count());
        }
    }

    /// <summary>Two blocking enemies on one spot: the block stops every shot it applies to at the first, as a single hit would.</summary>
    [Theory]
    [InlineData("Bullet1", -1, 1)]
    [InlineData("Bullet4", -1, 4)]
    [InlineData("Bullet8", -1, 8)]
    [InlineData("Bullet12", 3, 12)]
    [InlineData("Bullet6B", 2, 6)]
    public void OverlappingBlockersStopABlockableShotAtOne(string cls, int colour, int code)
    {
        using var w = new WeaponsScene();
        // Both enemies share one position, so the shot touches them together and a block that took
        // effect only in a later frame would let two hits through.
        var a = w.AddEnemy(new Vector3(0, 1, 0), hp: 1e6f, block: true);
        var b = w.AddEnemy(new Vector3(0, 1, 0), hp: 1e6f, block: true);
        var f = w.Fire;
        var template = cls == "Bullet4" ? f.Bullet4Prefab : TemplateOf(f, cls);
        var shot = w.Shoot<Projectile>(template, new Vector3(0, -1, 0), Vector3.UnitY);
        if (shot is Bullet12 b12) b12.SetColor(colour);
        if (shot is Bullet6B b6) b6.SetColor(colour);
        w.Host.Step(40);
        Assert.Equal((code, 1), w.OnlyAttack());
        // Which of the two is struck is left open. Sorting the losses makes the pair read zero,
        // then one hit, either way; the enemies are built alike, so the damage computed for one
        // serves for both.
        Assert.Equal(new[] { 0f, WeaponsScene.OneHit(code, a) }, new[] { w.Taken(a), w.Taken(b) }.Order());
    }

    [Fact]
    public void KnifeSpentOnTwoEnemiesDiesAtTheEdgeWithoutTurning()
    {
        using var w = new WeaponsScene();
        w.AddEnemy(new Vector3(0, 1, 0), hp: 1e6f);
        w.AddEnemy(new Vector3(0, 2.5f, 0), hp: 1e6f);
        w.AddEnemy(new Vector3(3, 6.5f, 0), hp: 1e6f); // a turn would head here
        var knife = w.Shoot<Bullet4>(w.Fire.Bullet4Prefab, new Vector3(0, -1, 0), Vector3.UnitY);
        w.Host.Step(60);
        // Two hits in total, one for each enemy in the column, also show that the third enemy off
        // to the side was left alone.
        Assert.Equal((4, 2), w.OnlyAttack());
        Assert.True(knife.gameObject.IsDestroyed);
    }

    [Fact]
    public void KnifeTurnsAtTheEdgeTowardsTheNearestEnemyAndMayHitItAgain()
    {
        using var w = new WeaponsScene();
        // The enemy stands between the knife's start and the upper edge, so the knife passes it
        // going up and meets it again after turning back.
        var e = w.AddEnemy(new Vector3(0, 5, 0), hp: 1e6f);
        var knife = w.Shoot<Bullet4>(w.Fire.Bullet4Prefab, new Vector3(0, 4, 0), Vector3.UnitY);
        w.Host.Step(20);
        // The knife starts with 3 at this rank, so one hit leaves 2.
        Assert.Equal(2, knife.durability); // one hit, no turn yet
        w.Host.Step(60);
        w.AssertHits((e, 4, 2)); // hit again on the way back
        // The second hit may already have used the knife up, so a knife that is gone counts as
        // well as one flying down.
        Assert.True(knife.direction.Y < 0 || knife.gameObject.IsDestroyed);
    }

    [Fact]
    public void KnifeStopsAtABlockingEnemy()
    {
        using var w = new WeaponsScene();
        w.AddEnemy(new Vector3(0, 1, 0), hp: 1e6f, block: true);
        w.AddEnemy(new Vector3(0, 2.5f, 0), hp: 1e6f);
        var knife = w.Shoot<Bullet4>(w.Fire.Bullet4Prefab, new Vector3(0, -1, 0), Vector3.UnitY);
        w.Host.Step(30);
        // The enemy behind the blocker gets nothing, and the knife ends here although one hit does
        // not use up its durability.
        Assert.Equal((4, 1), w.OnlyAttack());
        Assert.True(knife.gameObject.IsDestroyed);
    }

    [Fact]
    public void OrbLosesOneDurabilityPerEdgeAndVanishesAtTheThird()
    {
        using var w = new WeaponsScene();
        // A zero direction and zero speed keep the orb out of play, where its durability can fall
        // without any enemy being involved.
        var orb = w.Shoot<Bomb2>(w.Fire.Bomb2Prefab, OutOfPlay, Vector3.Zero);
        orb.speed = 0;    // pinned outside: every check finds it out
        w.Host.Step(6);   // first 0.1 s check: out → 2, edge cool-down 0.2 s
        Assert.Equal(2, orb.durability);
        w.Host.Step(6);   // 0.1 s later, still out but within the cool-down
        Assert.Equal(2, orb.durability);
        w.Host.Step(12);  // one more loss once the cool-down is over
        Assert.Equal(1, orb.durability);
        // The third loss takes the last point. The 44 frames stepped so far leave room for a
        // further check after the second cool-down.
        w.Host.Step(20);
        Assert.True(orb.gameObject.IsDestroyed);
    }

    [Fact]
    public void OrbTurnedAtTheEdgeHitsAnEnemyAgain()
    {
        using var w = new WeaponsScene();
        // The enemy blocks, yet the orb goes past it to the edge and comes back for a second hit,
        // so a block does not stop this shot. The turn is what lets it strike the same enemy
        // again.
        var e = w.AddEnemy(new Vector3(0, 6, 0), hp: 1e6f, block: true);
        w.Shoot<Bomb2>(w.Fire.Bomb2Prefab, new Vector3(0, 5, 0), Vector3.UnitY);
        w.Host.Step(40);
        w.AssertHits((e, 1002, 2));
    }

    [Fact]
    public void Bullet9ReaimsExactlyOnceAfterHalfASecond()
    {
        using var w = new WeaponsScene();
        var shot = w.Shoot<Bullet9>(w.Fire.Bullet9Prefab, Vector3.Zero, Vector3.UnitY);
        // The enemy appears while the shot is under way. At frame 28 the aim must still be the old
        // one, and at frame 32, past the half second, it must lean right towards the enemy.
        w.Host.Step(20);
        var e = w.AddEnemy(new Vector3(5f, 4f, 0), hp: 1e6f); // outside the area: never hit in this test
        w.Host.Step(8);
        Assert.Equal(Vector3.UnitY, shot.initialDirection);
        w.Host.Step(4);
        Assert.True(shot.hasTracked);
        var first = shot.initialDirection;
        Assert.True(first.X > 0.3f);
        // Moving the enemy to the other side would turn a shot that aims again; the direction has
        // to stay exactly as it was.
        e.transform.position = new Vector3(-5, 4, 0);
        w.Host.Step(30);
        Assert.Equal(first, shot.initialDirection);

        // The single try is used up even with no enemy there: hasTracked becomes true at the half
        // second, and an enemy added afterwards does not change the direction.
        using var none = new WeaponsScene();
        var lone = none.Shoot<Bullet9>(none.Fire.Bullet9Prefab, Vector3.Zero, Vector3.UnitX);
        none.Host.Step(31);
        none.AddEnemy(new Vector3(0, 4, 0));
        none.Host.Step(30);
        Assert.True(lone.hasTracked);
        Assert.Equal(Vector3.UnitX, lone.initialDirection);
    }

    [Fact]
    public void StatusEffectsFollowTheClassAndFlags()
    {
        using var w = new WeaponsScene();
        w.Place(10, 1, 0).Place(6, 2, 4);
        var big = w.AddEnemy(new Vector3(0, 1, 0), hp: 1e6f, big: 2);
        var normal = w.Shoot<Bullet10>(w.Fire.Bullet10Prefab, new Vector3(0, 1, 0), Vector3.Zero);
        // The queued roll doubles as a probe: if it is still in the queue after the hit, the shot
        // drew no number.
        w.Ints.Enqueue(1);
        w.Host.Step(2);
        Assert.Equal(0f, big.Crazy); // the normal shot never tries on a big enemy
        Assert.Single(w.Ints);      // and draws no roll for it
        // A leftover roll would be drawn by one of the next shots, so the queue is emptied first.
        w.Ints.Clear();

        // AssertHits covers the hits since the scene began, so the later calls repeat the earlier
        // entries and add the new one.
        w.AssertHits((big, 10, 1));
        var card = w.Shoot<Bullet10>(w.Fire.Bullet10Prefab, new Vector3(0, 1, 0), Vector3.Zero);
        // With the flag set, the same class reports 1010 in place of 10 and does madden a big
        // enemy.
        card.IsBomb = true;
        w.Host.Step(2);
        Assert.InRange(big.Crazy, 1.4f, 1.5f); // the real unit counts the madness down from the frame after the hit
        w.AssertHits((big, 10, 1), (big, 1010, 1));

        var frozen = w.AddEnemy(new Vector3(2, 1, 0), hp: 1e6f);
        var cardOrb = w.Shoot<Bullet6>(w.Fire.Bullet6Prefab, new Vector3(2, 0.8f, 0), Vector3.Zero);
        cardOrb.SetColor(1);
        cardOrb.IsBomb = true;
        // The low roll would favour a freeze, so an enemy left unfrozen shows that the flag
        // suppresses the effect. The code stays 6 here, unlike that of Bullet10.
        w.Ints.Enqueue(1);
        w.Host.Step(2);
        w.AssertHits((big, 10, 1), (big, 1010, 1), (frozen, 6, 1));
        Assert.Equal(0f, frozen.Frozen);

        var orb = w.Shoot<Bullet6>(w.Fire.Bullet6Prefab, new Vector3(2, 0.8f, 0), Vector3.Zero);
        orb.SetColor(1);
        w.Ints.Enqueue(20);
        w.Host.Step(2);
        Assert.InRange(frozen.Frozen, 2.9f, 3f); // counted down from the frame after the hit
    }

    [Fact]
    public void Hero2MarksAndThenReportsTheExorcismCode()
    {
        using var w = new WeaponsScene();
        w.Place(2, 1, 3);
        var e = w.AddEnemy(new Vector3(0, 1, 0), hp: 1e6f);
        // The exorcism hit deals its own damage: the HP lost tells the two codes apart.
        Assert.NotEqual(WeaponsScene.OneHit(2, e), WeaponsScene.OneHit(2002, e));
        // The motionless shot starts 0.1 below the enemy, so they touch at once. This first hit
        // only marks the enemy and reports 2; the second finds the mark and reports 2002.
        w.Shoot<Bullet2>(w.Fire.Bullet2Prefab, new Vector3(0, 0.9f, 0), Vector3.Zero);
        w.Host.Step(2);
        w.AssertHits((e, 2, 1));
        w.Shoot<Bullet2>(w.Fire.Bullet2Prefab, new Vector3(0, 0.9f, 0), Vector3.Zero);
        w.Host.Step(2);
        w.AssertHits((e, 2, 1), (e, 2002, 1));
        Assert.Equal(1, e.Exorcism);
    }

    [Fact]
    public void BossShotHurtsTheBaseOnlyDuringABattle()
    {
        using var w = new WeaponsScene();
        var baseGo = new GameObject(w.Scene, "TestBase") { Layer = GameScene.LayerBase };
        baseGo.transform.position = new Vector3(0, -5, 0);
        var baseCol = baseGo.AddComponent(new BoxCollider2D { size = new Vector2(9, 0.5f) });
        // The shots find the base through this static reference, so the collider built here has to
        // be registered before they touch it.
        UI.BaseTower = baseCol;
        Damage.Life = 100;
        UI.useMain.isBattle = false;
        var shot = w.Shoot<BulletBoss>(UI.BulletBossPrefab, new Vector3(0, -5, 0), Vector3.Zero);
        shot.ATK = 10;
        w.Host.Step(2);
        Assert.False(shot.gameObject.IsDestroyed);
        Assert.Equal(100f, Damage.Life);

        UI.useMain.isBattle = true;
        var hit = w.Shoot<BulletBoss>(UI.BulletBossPrefab, new Vector3(0, -5, 0), Vector3.Zero);
        hit.ATK = 10;
        w.Host.Step(2);
        Assert.True(hit.gameObject.IsDestroyed);
        // Life drops from 100 to 90, the ATK of the second shot alone, although the first was left
        // lying on the base.
        Assert.Equal(90f, Damage.Life);
        UI.useMain.isBattle = false;
    }
}
