/*
 * Checks the life of hero 3's beam, Bullet3: its damage ticks, hit test, width, turning and end.
 * Most tests create it directly with Beam, which runs Initialize and with it the first damage
 * tick, so hits can be asserted before any frame is stepped. After that the host is stepped at 60
 * frames a second and a tick falls every 30 frames. TargetEM.F3isFiring is static and follows the
 * beam, so tests that end the beam check that it is cleared.
 */
using System.Numerics;
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

public class LaserTests
{
    private static Bullet3 Beam(WeaponsScene w)
    {
        var go = w.Scene.Instantiate(w.Fire.Bullet3Prefab, w.SlotPosition(3));
        var beam = go.GetComponent<Bullet3>()!;
        beam.Initialize();
        return beam;
    }

    [Fact]
    public void FirstTickAtCreationThenEveryHalfSecond()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3);
        var e = w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        Beam(w);
        w.AssertHits((e, 3, 1));
        Assert.True(TargetEM.F3isFiring);
        // The third value in AssertHits is a running total. It stays at 1 for 29 frames and
        // becomes 2 on the 30th.
        w.Host.Step(29);
        w.AssertHits((e, 3, 1));
        w.Host.Step(1);
        w.AssertHits((e, 3, 2));
    }

    [Fact]
    public void TwoEnemiesOnTheLineAreHitAndOneBesideItInsideTheDrawnWidthIsNot()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3, 2);
        Damage.bomb3EffectTimer = 5; // drawn 5 wide: the hit test stays the centre line
        var near = w.AddEnemy(new Vector3(0, 1, 0), hp: 1e6f, radius: 0.2f, numbers: true);
        var far = w.AddEnemy(new Vector3(0, 4, 0), hp: 1e6f, radius: 0.2f, numbers: true);
        // Its near edge is 1.0 from the centre line, well within the drawn half width of 2.5, yet
        // it must not be hit.
        var beside = w.AddEnemy(new Vector3(1.2f, 2, 0), hp: 1e6f, radius: 0.2f, numbers: true);
        Beam(w);
        w.AssertHits((near, 1003, 1), (far, 1003, 1));
        // The damage numbers rise in the order of the hits: the near one first.
        string one = Help.ShowNum(WeaponsScene.OneHit(1003, near));
        Assert.Equal(new[] { (one, 1f), (one, 4f) }, w.DamageNumbers());
    }

    [Fact]
    public void WidthFollowsTheCardAndTheCodeReturnsWhenItEnds()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3, 2);
        var e = w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        Damage.bomb3EffectTimer = 0.2f;
        var beam = Beam(w);
        w.AssertHits((e, 1003, 1));
        // The beam widens in steps while the card runs: 4 at creation, then 5 one frame later.
        Assert.Equal(4f, beam.width);
        w.Host.Step(1);
        Assert.Equal(5f, beam.width);
        Assert.Equal(5f, beam.transform.localScale.X);
        Damage.bomb3EffectTimer = 0; // the card has run out
        w.Host.Step(1);
        Assert.Equal(1f, beam.width);
        // These frames bring the second tick. It counts under code 3, so the code is chosen at
        // each tick and not fixed when the beam is made.
        w.Host.Step(30);
        w.AssertHits((e, 1003, 1), (e, 3, 1));
    }

    [Fact]
    public void BeamEasesAfterAMovingTarget()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3);
        var origin = w.SlotPosition(3);
        var e = w.AddEnemy(origin + new Vector3(0, 5, 0), hp: 1e6f);
        var beam = Beam(w);
        e.transform.position = origin + new Vector3(5, 5, 0); // 45° to the right
        w.Host.Step(1);
        float angle = MathF.Atan2(beam.direction.Y, beam.direction.X) * 180 / MathF.PI;
        // One frame may turn the beam by 0.1 to 10 degrees out of the 45 needed, so it neither
        // stands still nor snaps to the target.
        Assert.InRange(angle, 80f, 89.9f); // a partial turn
        w.Host.Step(120);
        Assert.Equal(45f, MathF.Atan2(beam.direction.Y, beam.direction.X) * 180 / MathF.PI, 1);
        // Rotation is measured from straight up while the angle above is measured from the x axis,
        // so 45 becomes 45 - 90 = -45.
        Assert.Equal(-45f, beam.transform.rotation, 0);
    }

    [Fact]
    public void KillingTheLastEnemyEndsTheBeamInThatTick()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3);
        // With 1 HP the enemy dies in the first tick, inside Initialize. Both firing flags are
        // therefore already false when Beam returns, while the object itself is gone one frame
        // later.
        w.AddEnemy(new Vector3(0, 3, 0), hp: 1);
        var beam = Beam(w);
        Assert.False(beam.isFiring);
        Assert.False(TargetEM.F3isFiring);
        w.Host.Step(1);
        Assert.True(beam.gameObject.IsDestroyed);

        // A new call of hero 3 makes a new beam at the next target.
        w.AddEnemy(new Vector3(1, 3, 0), hp: 1e6f);
        w.Fire.FireBullet3();
        Assert.Equal(1, w.Count<Bullet3>());
    }

    [Fact]
    public void KillingOneOfSeveralTurnsTowardsTheNextLowest()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3);
        var origin = w.SlotPosition(3);
        // This enemy is the lower of the two, 3 above the origin against 4, so the beam aims at it
        // first and kills it in the first tick.
        w.AddEnemy(origin + new Vector3(0, 3, 0), hp: 1);
        var next = w.AddEnemy(origin + new Vector3(3, 4, 0), hp: 1e6f);
        var beam = Beam(w);
        Assert.True(beam.isFiring);
        Assert.Equal(next.transform, TargetEM.ClosestTarget);
        // No frame has been stepped, so the turn to the right has already begun in the tick that
        // made the kill.
        Assert.True(beam.direction.X > 0);
    }

    [Fact]
    public void NoTargetAtATickEndsTheBeamCleanly()
    {
        using var w = new WeaponsScene();
        w.Place(3, 3);
        var e = w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        var beam = Beam(w);
        TargetEM.enemyList.Clear();
        w.Scene.Destroy(e.gameObject);
        // The tick on frame 30 finds no target and ends the beam; the extra frame lets its object
        // be destroyed.
        w.Host.Step(31);
        Assert.True(beam.gameObject.IsDestroyed);
        Assert.False(TargetEM.F3isFiring);
    }
}
