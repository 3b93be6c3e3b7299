/*
 * Checks the two sides of pooling enemies: a unit taken again carries nothing over, and a unit let
 * go is no longer referred to. The first test wears a unit out, takes it from the pool again and
 * compares it frame by frame with a newly instantiated twin. The second lets a unit go while the
 * enemy list, the closest target and a blade's hit list all still hold it.
 */
using System.Numerics;
using System.Reflection;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Battle;

/// <summary>Units come from pools: one that has lived a life (hit, frozen, lacerated, maddened, killed) starts again as a new one.</summary>
public class EnemyReuseTests
{
    /// <summary>
    /// Fields left out of the comparison by name. Every other instance field declared in Enemy is
    /// compared through its text, so a new field is covered without further work, but one that
    /// rightly differs between two units must be added here.
    /// </summary>
    private static readonly string[] OwnParts = { "healthSlider", "healthCanvas", "spriteRenderer", "statusCanvas", "damageTextLayer", "templateLook", "backFromPool", "movement", "hopPause", "keptIcons", "self" };

    private static List<string> State(Enemy unit)
    {
        var state = typeof(Enemy).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !OwnParts.Contains(f.Name))
            .Select(f => $"{f.Name} = {f.GetValue(unit)}")
            .ToList();
        // The excluded parts are compared by what they show instead: colour, flip, visible icons
        // and the bar.
        var r = unit.spriteRenderer!;
        state.Add($"picture {r.color} {r.flipX}; icons shown {unit.statusCanvas!.Children.Count(c => c.gameObject.activeSelf)}; moving {unit.isMoving}");
        state.Add($"bar {unit.healthSlider?.gameObject.activeSelf} {unit.healthSlider?.value}");
        // A count rather than a yes or no, so a unit listed twice would differ from its twin.
        state.Add($"listed {TargetEM.enemyList.Count(e => e == unit)}");
        return state;
    }

    [Theory]
    [InlineData(3)]     // weaving, light
    [InlineData(4)]     // jumping, heavy, with an HP bar
    public void AReusedUnitStartsMovesAndCarriesNothingOverFromItsLastLife(int type)
    {
        using var b = new BattleScene();
        b.StartScripted();
        var at = new Vector3(0, 1, 0);
        var first = b.Spawn(type, at, lv: 20);
        b.Run(0.5f);
        first.SetFrozen(3);
        first.GetLaceration(5);
        first.GetExorcism();
        first.GetCrazy(2, true);
        first.GetTeleport();
        b.Run(0.2f);
        first.OnDeath();
        b.Host.Step();
        Assert.True(BattleScene.Gone(first));

        // Both units draw from one queue, so equal values make it irrelevant which of them draws
        // first. The queue must last for all 120 frames.
        for (int i = 0; i < 100_000; i++) b.Floats.Enqueue(0);  // every roll the same for both units
        var reused = b.Spawn(type, at, lv: 20);
        Assert.Same(first, reused);
        // Instantiate goes round the pool, so level, stats and the list entry, which the spawner
        // handles for the reused unit, are set by hand.
        var made = b.Scene.Instantiate(b.Spawner.enemyPrefabs[type]!, at, b.Spawner.enemyParent).GetComponent<Enemy>()!;
        made.Lv = 20;
        made.LvSet();
        TargetEM.enemyList.Add(made);
        b.Host.Step();                                          // the icons of the last life are gone
        for (int frame = 0; frame < 120; frame++)
        {
            Assert.Equal(State(made), State(reused));
            Assert.True(made.transform.position == reused.transform.position, $"frame {frame}: {made.transform.position} {reused.transform.position} floats {b.Floats.Count}");
            b.Host.Step();
        }
    }

    [Fact]
    public void AUnitLetGoIsForgottenByTheListsTheCommonTargetAndTheShotsThatHitIt()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var unit = b.Spawn(3, new Vector3(0, 0, 0));
        // Enough HP to survive the blade, so the unit is still alive and listed when it is let go.
        unit.HP = unit.MHP = 1e9f;
        TargetEM.UpdateClosestTarget();
        var blade = b.Scene.Pool(UI.useFireBullet.Bullet8Prefab).Take(new Vector3(0, -1, 0), null).GetComponent<Bullet8>()!;
        blade.InitializeDirection(Vector3.UnitY);
        // Waits up to 60 ticks for the blade, flying straight up from one unit below, to record
        // its hit.
        for (int i = 0; i < 60 && !blade.hitEnemies.Contains(unit); i++) b.Host.Step();
        Assert.Contains(unit, blade.hitEnemies);
        Assert.Same(unit.transform, TargetEM.ClosestTarget);

        b.Scene.Destroy(unit.gameObject);                       // runs off: no death, still listed until now
        b.Host.Step();
        Assert.True(unit.gameObject.IsParked);
        Assert.DoesNotContain(unit, blade.hitEnemies);
        Assert.DoesNotContain(unit, TargetEM.enemyList);
        Assert.Null(TargetEM.ClosestTarget);
    }
}
