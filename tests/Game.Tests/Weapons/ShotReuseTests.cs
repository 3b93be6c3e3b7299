/*
 * Compares a pooled shot with a freshly made one of the same kind, field by field and frame by
 * frame. Of and Shoot turn a kind's name into a typed shot, and State writes its fields and
 * transform out as text, so that a difference shows up by name. One test sends a shot through a
 * whole life before taking it again, another takes one that was built ahead and has not flown. The
 * last checks which pools a battle start fills.
 */
using System.Numerics;
using System.Reflection;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

/// <summary>Shots come from pools: one that has lived a life behaves, once taken again, as a newly made one.</summary>
public class ShotReuseTests
{
    /// <summary>
    /// A kind added here needs an entry in Of as well, or its rows throw.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "Bullet1", "Bullet2", "Bullet3B", "Bullet4", "Bullet5", "Bullet6", "Bullet6B", "Bullet7", "Bullet8", "Bullet9",
        "Bullet10", "Bullet11", "Bullet12", "Bomb2", "Bomb7", "Bomb9", "Bomb11", "Bomb12A", "Bomb12B", "BulletBoss",
    };

    /// <summary>
    /// The component type goes with the template because Shoot is generic and the kind is known
    /// only at run time.
    /// </summary>
    private static (Template Template, Type Type) Of(FireBullet f, string kind) => kind switch
    {
        "Bullet1" => (f.Bullet1Prefab, typeof(Bullet1)), "Bullet2" => (f.Bullet2Prefab, typeof(Bullet2)),
        "Bullet3B" => (f.Bullet3BPrefab, typeof(Bullet3B)), "Bullet4" => (f.Bullet4Prefab, typeof(Bullet4)),
        "Bullet5" => (f.Bullet5Prefab, typeof(Bullet5)), "Bullet6" => (f.Bullet6Prefab, typeof(Bullet6)),
        "Bullet6B" => (f.Bullet6BPrefab, typeof(Bullet6B)), "Bullet7" => (f.Bullet7Prefab, typeof(Bullet7)),
        "Bullet8" => (f.Bullet8Prefab, typeof(Bullet8)), "Bullet9" => (f.Bullet9Prefab, typeof(Bullet9)),
        "Bullet10" => (f.Bullet10Prefab, typeof(Bullet10)), "Bullet11" => (f.Bullet11Prefab, typeof(Bullet11)),
        "Bullet12" => (f.Bullet12Prefab, typeof(Bullet12)), "Bomb2" => (f.Bomb2Prefab, typeof(Bomb2)),
        "Bomb7" => (f.Bomb7Prefab, typeof(Bomb7)), "Bomb9" => (f.Bomb9Prefab, typeof(Bomb9)),
        "Bomb11" => (f.Bomb11Prefab, typeof(Bomb11)), "Bomb12A" => (f.Bomb12APrefab, typeof(Bomb12A)),
        "Bomb12B" => (f.Bomb12BPrefab, typeof(Bomb12B)), "BulletBoss" => (UI.BulletBossPrefab!, typeof(BulletBoss)),
        _ => throw new ArgumentException(kind),
    };

    private static readonly MethodInfo ShootMethod = typeof(WeaponsScene).GetMethod(nameof(WeaponsScene.Shoot))!;

    /// <summary>
    /// The values set in the switch go to each shot made here, pooled or not, so a reused shot and
    /// its new twin start from the same settings.
    /// </summary>
    private static Projectile Shoot(WeaponsScene w, string kind, bool pooled)
    {
        var (template, type) = Of(w.Fire, kind);
        // A reflected call does not fill in optional arguments, so all of them are passed.
        var shot = (Projectile)ShootMethod.MakeGenericMethod(type).Invoke(w, [template, new Vector3(0, -3, 0), Vector3.UnitY, pooled])!;
        // What the emitter sets after its initializer, changed in the first life only.
        switch (shot)
        {
            case Bullet4 knife: knife.durability = 4; break;
            case Bullet7 dart: dart.Holder = 5; break;
            case Bullet6 orb: orb.SetColor(2); orb.IsBomb = true; break;
            case Bullet10 b: b.SetColor(3); b.IsBomb = true; break;
            case Bullet12 b: b.SetColor(3); break;
            case BulletBoss b: b.ATK = 7; break;
        }
        return shot;
    }

    // Every field of the shot's classes; sets by their size, the renderer by what it shows.
    private static List<string> State(Projectile shot)
    {
        var state = new List<string>();
        // Reflection leaves out the private fields of base classes, so the walk goes up type by
        // type and takes only what each declares. It stops before Component.
        for (var t = shot.GetType(); t != typeof(Component); t = t.BaseType!)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.StartsWith("flying")) continue;  // the scene's list of shots in flight
                var v = f.GetValue(shot);
                // A hit set not created yet reads the same as an empty one, "0 hit", so creating
                // it late does not count as a difference.
                string text = v switch
                {
                    SpriteRenderer r => $"{r.sprite?.name} {r.color} {r.flipX} {r.flipY}",
                    IReadOnlyCollection<Enemy> c => $"{c.Count} hit",
                    null when f.FieldType == typeof(HashSet<Enemy>) => "0 hit",
                    _ => v?.ToString() ?? "null",
                };
                state.Add($"{t.Name}.{f.Name} = {text}");
            }
        state.Add($"scale {shot.transform.localScale}, turn {shot.transform.localRotation}");
        return state;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AReusedShotStartsAndFliesAsANewOne(string kind)
    {
        using var w = new WeaponsScene();
        w.Data.HeroRank[5] = 4;                       // the slash reads its rank as it begins
        w.AddEnemy(new Vector3(0, 0, 0), hp: 1e9f);
        var first = Shoot(w, kind, pooled: true);
        var pool = w.Scene.Pool(Of(w.Fire, kind).Template);
        w.Host.Step(70);                              // flies, turns, fades, hits
        // Shots that are still flying after 70 frames are ended by hand, so that each kind gets
        // back to its pool; those already on their way out are left alone.
        if (!first.gameObject.IsDestroyRequested && first.gameObject.activeSelf) w.Scene.Destroy(first.gameObject);
        // The shot is expected in the pool once this further frame has run.
        w.Host.Step();
        Assert.Equal(1, pool.ParkedCount);

        var reused = Shoot(w, kind, pooled: true);
        // Without this the comparison could pass on two new shots and prove nothing about reuse.
        Assert.Same(first, reused);
        // Made in the same frame as the reused shot was taken, so both live through the same
        // frames.
        var made = Shoot(w, kind, pooled: false);
        if (reused is Bullet4 or Bullet7 or Bullet6 or Bullet10 or Bullet12 or BulletBoss)
            Assert.Equal(State(made), State(reused));

        for (int frame = 0; frame < 80; frame++)
        {
            Assert.Equal(State(made), State(reused));
            // Gone: the made one is destroyed, the pooled one parked again.
            Assert.Equal((made.transform.position, made.gameObject.IsDestroyRequested), (reused.transform.position, !reused.gameObject.activeSelf));
            // Both ends were matched just above, and after this the pooled object is parked, so
            // there is no flight left to compare.
            if (made.gameObject.IsDestroyRequested) break;
            w.Host.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AShotBuiltAheadStartsAndFliesAsANewOne(string kind)
    {
        if (kind is "Bomb11" or "BulletBoss") return;  // never built ahead: the beam times its end as it is enabled
        using var w = new WeaponsScene();
        w.Data.HeroRank[5] = 4;
        w.AddEnemy(new Vector3(0, 0, 0), hp: 1e9f);
        w.Scene.Pool(Of(w.Fire, kind).Template).Prefill(1);
        // A frame passes while the shot is parked; a timer that ran on in the pool would put it
        // ahead of the new one.
        w.Host.Step();
        var ahead = Shoot(w, kind, pooled: true);
        var made = Shoot(w, kind, pooled: false);
        for (int frame = 0; frame < 80 && !made.gameObject.IsDestroyRequested; frame++)
        {
            Assert.Equal(State(made), State(ahead));
            Assert.Equal(made.transform.position, ahead.transform.position);
            w.Host.Step();
        }
    }

    [Fact]
    public void ABattleStartBuildsTheShotsOfTheFieldedHeroesOnly()
    {
        using var w = new WeaponsScene();
        w.Place(6, 1).Place(12, 3);
        int parked(Template t) => w.Scene.Pool(t).ParkedCount;
        var f = w.Fire;
        f.PrefillShots(w.Data.HeroSet);
        // Heroes 6 and 12 have two and three templates here, each needing at least 40 parked
        // shots. The template's name is the failure message.
        Assert.All(new[] { f.Bullet6Prefab, f.Bullet6BPrefab, f.Bullet12Prefab, f.Bomb12APrefab, f.Bomb12BPrefab }, t => Assert.True(parked(t) >= 40, t.Name));
        Assert.All(new[] { f.Bullet1Prefab, f.Bullet7Prefab, f.Bomb11Prefab }, t => Assert.Equal(0, parked(t)));
        // Again at the next start: those already built (parked or in flight) count.
        int before = parked(f.Bullet6Prefab);
        // A second call that built its number afresh would raise the parked count.
        f.PrefillShots(w.Data.HeroSet);
        Assert.Equal(before, parked(f.Bullet6Prefab));
    }
}
