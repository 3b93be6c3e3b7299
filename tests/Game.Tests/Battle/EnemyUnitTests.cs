/*
 * Covers a single enemy from spawn to exit: stats, ways of moving, contact with the base, slowing
 * and time stop, and the drop left by a kill. Each test spawns a unit at a chosen position,
 * usually after StartScripted has cleared the field, then steps the host and compares positions,
 * life and lists. Random offsets come from the scripted queue, which keeps the paths repeatable.
 * Damage holds the base's life and the timers as static state that the units read and change.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Battle;

public class EnemyUnitTests
{
    /// <summary>
    /// The samples lie on either side of the band edges. The factor grows by 0.25 a level from 1 to
    /// 9 (1 + 8 × 0.25 = 3), by 0.3 from there to 19, by 0.35 to 29, and by 0.4 from 29 to 30.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(9, 3f)]
    [InlineData(10, 3.3f)]
    [InlineData(19, 6f)]
    [InlineData(29, 9.5f)]
    [InlineData(30, 9.9f)]
    public void LevelFactorBands(int lv, float factor) => Assert.Equal(factor, Enemy.LevelFactor(lv), 4);

    /// <summary>
    /// In the third row, attack is base 10 times 17.9, the level factor at 50 (9.9 at level 30 plus
    /// 20 × 0.4), times 1.5 for difficulty 4, which gives 268.5. The same 1.5 turns 30 into 45 in
    /// the second row.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1, 0, 0, 250f, 30f)]
    [InlineData(0, 1, 4, 251, 1, 1, 700f, 45f)]
    [InlineData(10, 50, 4, 5, 0, 0, 20f, 10 * 17.9f * 1.5f)] // the rare type's HP ignores the level
    [InlineData(1, 1, 2, 5, 0, 0, 1300f, 60f)]
    [InlineData(0, 1, 3, 5, 0, 1, 475f, 39f)]
    public void StatsScaleByLevelDifficultyAndTraits(int type, int lv, int hard, int wave, int model1, int model2, float hp, float atk)
    {
        using var b = new BattleScene();
        b.Data.NowHard = hard;
        b.Data.NowWave = wave;
        b.Data.Model1 = model1;
        b.Data.Model2 = model2;
        var unit = b.Spawn(type, new Vector3(0, 5, 0), lv);
        Assert.Equal(hp, unit.HP, 2);
        Assert.Equal(hp, unit.MHP, 2);
        Assert.Equal(atk, unit.ATK, 2);
    }

    [Fact]
    public void LightUnitReachingTheBaseCostsLifeWithoutDrop()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var unit = b.Spawn(8, new Vector3(0, -3.5f, 0)); // a dash straight down into the base
        b.Run(2);
        Assert.True(BattleScene.Gone(unit));
        Assert.Equal(50, Damage.Life);
        Assert.DoesNotContain(unit, TargetEM.enemyList);
        // Only a kill leaves a drop; a unit spent on the base leaves the list without one.
        Assert.Empty(TargetEM.DropItemList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HeavyUnitIsPushedBackUpAndTheBarrierSparesLife(bool barrier)
    {
        using var b = new BattleScene();
        b.StartScripted();
        var unit = b.Spawn(4, new Vector3(0, -4.2f, 0));
        Assert.True(unit.healthSlider!.gameObject.activeInHierarchy);
        if (barrier) Damage.VelmoraTimer = 5;
        float lifeBefore = Damage.Life;
        // Stops on the tick of contact, so the height read next is where the push-back begins.
        for (int i = 0; i < 120 && !unit.isBaseDamaged; i++) b.Host.Step();
        Assert.True(unit.isBaseDamaged);
        float y = unit.transform.position.Y;
        Assert.Equal(barrier ? lifeBefore : lifeBefore - unit.ATK, Damage.Life);
        // Contact uses up the whole barrier, whatever time was left on it; without a barrier the
        // timer is 0 anyway.
        Assert.Equal(0f, Damage.VelmoraTimer);
        // After 0.6 seconds the push is over: the flag is cleared, the unit moves by itself again
        // and stands about 3 higher.
        b.Run(0.6f);
        Assert.False(unit.isBaseDamaged);
        Assert.True(unit.isMoving);
        Assert.InRange(unit.transform.position.Y - y, 2.5f, 3.1f);
        Assert.False(unit.gameObject.IsDestroyRequested);
    }

    [Fact]
    public void FrozenWeaverSinksAtAQuarterWhileReportingHalfSpeed()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var unit = b.Spawn(3, new Vector3(0, 4, 0));
        b.Host.Step();
        float y0 = unit.transform.position.Y;
        b.Run(1);
        float free = y0 - unit.transform.position.Y;
        unit.SetFrozen(5);
        // One step lets the freeze take hold before the start height is read, so the measured
        // second is slowed throughout.
        b.Host.Step();
        y0 = unit.transform.position.Y;
        b.Run(1);
        float frozen = y0 - unit.transform.position.Y;
        Assert.Equal(unit.moveSpeed, free, 1);
        Assert.InRange(frozen, free / 4 - 0.01f, free / 4 + 0.01f);
        // The reported speed is not the sinking speed: with a moveSpeed of 2, moveSpeed2 would
        // read 1 while the unit sinks 0.5 in a second.
        Assert.Equal(unit.moveSpeed / 2, unit.moveSpeed2);
        Assert.Equal(new Color(0.64f, 0.98f, 1, 1), unit.spriteRenderer!.color);
    }

    [Fact]
    public void EscapingUnitTurnsAtMinusTwoAndLeavesAtSixUnharmedAndWithoutDrop()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var unit = b.Spawn(10, new Vector3(-1, 2, 0));
        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 10 && !BattleScene.Gone(unit); i++)
        {
            b.Host.Step();
            // The height is read only while the unit is on the field, so where it lies after
            // leaving cannot spoil the minimum.
            if (!BattleScene.Gone(unit)) lowest = MathF.Min(lowest, unit.transform.position.Y);
        }
        Assert.True(BattleScene.Gone(unit));
        Assert.InRange(lowest, -2.1f, -1.9f);
        Assert.Equal(Damage.LifeMax, Damage.Life);
        Assert.Empty(TargetEM.DropItemList);
    }

    [Fact]
    public void JumpingUnitHopsDownAndFacesItsHop()
    {
        using var b = new BattleScene();
        b.StartScripted();
        // Spawn puts its own 0 in front of whatever is queued, so the spawn offset takes that 0
        // and this value is left for the hop: from X -3 to about -2.7, to the right, hence flipX.
        b.Floats.Enqueue(0.3f); // the first hop's sideways offset
        var unit = b.Spawn(0, new Vector3(-3, 4, 0));
        b.Run(0.3f);
        Assert.True(unit.spriteRenderer!.flipX);
        var p = unit.transform.position;
        Assert.InRange(p.X, -2.75f, -2.69f);
        Assert.True(p.Y < 4);
    }

    [Fact]
    public void TimeStopFreezesMovement()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var weaver = b.Spawn(3, new Vector3(0, 4, 0));
        var dasher = b.Spawn(12, new Vector3(1, 4, 0));
        // Both units get under way first, so standing still afterwards is due to the timer, which
        // is set to outlast the half second run.
        b.Host.Step();
        Damage.bomb4EffectTimer = 1;
        var (w, d) = (weaver.transform.position, dasher.transform.position);
        b.Run(0.5f);
        Assert.Equal((w, d), (weaver.transform.position, dasher.transform.position));
    }

    [Fact]
    public void KillLeavesOneDropAndADoubleDeathDoesNothing()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var unit = b.Spawn(4, new Vector3(0, 3, 0), lv: 5);
        unit.HP = 1;
        unit.GetDamage(1);
        // The first hit already killed the unit. This hit and the direct OnDeath call reach a dead
        // unit that is still there until the next step, and neither may add a second drop.
        unit.GetDamage(1);
        unit.OnDeath();
        var drop = Assert.Single(TargetEM.DropItemList);
        // The value follows the unit's level: 2.0 at level 5 here, 1.0 at level 1 in the next
        // test.
        Assert.Equal((1, 2.0), (drop.Type, drop.Val));
        Assert.Same(UI.DropItemImg[1], drop.GetComponent<SpriteRenderer>()!.sprite);
        Assert.DoesNotContain(unit, TargetEM.enemyList);
        b.Host.Step();
        Assert.True(BattleScene.Gone(unit));
        Assert.False(drop.gameObject.IsDestroyed);
    }

    [Fact]
    public void APickedUpDropIsReusedByTheNextKillLyingAtTheNewPlace()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var first = b.Spawn(4, new Vector3(0, 3, 0), lv: 5);
        first.OnDeath();
        var drop = Assert.Single(TargetEM.DropItemList);
        drop.StartMoving();
        b.Run(2);
        Assert.Empty(TargetEM.DropItemList);
        Assert.False(drop.gameObject.activeInHierarchy);     // picked up: parked, not on the field
        // Read after the first pickup was credited, so the final check sees the second credit
        // alone.
        double power = b.Data.PowerPoint;

        var second = b.Spawn(4, new Vector3(1, 2, 0), lv: 1);
        second.OnDeath();
        var again = Assert.Single(TargetEM.DropItemList);
        Assert.Same(drop, again);
        Assert.True(again.gameObject.activeInHierarchy);
        // A moving flag left from the first pickup would send the reused drop off without
        // StartMoving.
        Assert.False(again.isMoving);
        Assert.Equal((1, 1.0), (again.Type, again.Val));
        Assert.Equal(new Vector3(1, 2, 0), again.transform.position);
        again.StartMoving();
        b.Run(2);
        Assert.Equal(power + 1.0, b.Data.PowerPoint);       // credited once more, with the new value
    }
}
