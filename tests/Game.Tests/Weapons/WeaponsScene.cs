using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

/// <summary>
/// The real scene on the headless host with a clean battle state: heroes placed by the test and enemies that
/// stand still where the test puts them. Hits are read as the battle shows them: the HP each enemy lost, the
/// damage statistics by attack, and (for the enemies that show them) the damage numbers in the order they rose.
/// </summary>
public sealed class WeaponsScene : IDisposable
{
    private readonly List<Enemy> placed = new();
    private readonly Dictionary<Enemy, float> placedHP = new();
    private Transform? numberLayer;

    /// <summary>HP lost by the placed enemies, frame by frame, in the steps of <see cref="StepWatching"/>.</summary>
    public readonly List<(Enemy Enemy, float Lost, int Frame)> Losses = new();

    public WeaponsScene()
    {
        Host = TestGame.Build();
        TargetEM.enemyList.Clear();
        TargetEM.ClosestTarget = null;
        TargetEM.F3isFiring = false;
        Damage.SpellCard = 5;
        Array.Clear(Damage.BombCD);
        Damage.bomb3EffectTimer = 0;
        Damage.bomb4EffectTimer = 0;
        Damage.bomb8Effect = 0;
        Damage.VelmoraTimer = 0;
        Array.Clear(Data.HeroSet);
        Array.Clear(Data.HeroRank);
        Data.Model1 = 0;
        Data.Model2 = 0;
        Damage.ClearDamageStats();
    }

    public HeadlessHost Host { get; }
    public GameData Data => UI.gameData;
    public FireBullet Fire => UI.useFireBullet;
    public Scene Scene => Host.Scene;
    public Queue<int> Ints => Host.Services.ScriptedRandom.Ints;
    public Queue<float> Floats => Host.Services.ScriptedRandom.Floats;

    /// <summary>Puts a hero in a slot at a rank.</summary>
    public WeaponsScene Place(int hero, int slot, int rank = 0)
    {
        Data.HeroSet[slot] = hero;
        Data.HeroRank[hero] = rank;
        return this;
    }

    public Vector3 SlotPosition(int slot) => Fire.HeroArea[slot]!.transform.position;

    /// <summary>
    /// A motionless enemy with a round body, listed for the target queries; with <paramref name="numbers"/> it
    /// shows its damage numbers, as the battle's enemies do.
    /// </summary>
    public Enemy AddEnemy(Vector3 position, float hp = 100, bool block = false, int big = 1, float radius = 0.3f, bool numbers = false)
    {
        var go = new GameObject(Scene, "TestEnemy") { Layer = GameScene.LayerEnemy, Tag = "Enemy" };
        go.transform.position = position;
        go.AddComponent(new CircleCollider2D { radius = radius });
        var enemy = go.AddComponent<Enemy>();
        enemy.HP = hp;
        enemy.Block = block;
        enemy.Big = big;
        if (numbers)
        {
            numberLayer ??= new GameObject(Scene, "DamageNumbers").transform;
            enemy.healthCanvas = new GameObject(Scene, "Canvas", go.transform);
            enemy.damageTextLayer = numberLayer;
        }
        placed.Add(enemy);
        placedHP[enemy] = hp;
        TargetEM.enemyList.Add(enemy);
        TargetEM.UpdateClosestTarget();
        return enemy;
    }

    /// <summary>The battle's damage by attack, as the damage-statistics popup adds it up.</summary>
    public Dictionary<int, int> Stats => Damage.BulletDamageStats;

    /// <summary>HP the enemy has lost since it was placed.</summary>
    public float Taken(Enemy enemy) => placedHP[enemy] - enemy.HP;

    /// <summary>The damage of one hit of the bullet code on the enemy (no status bonus applies in these fixtures).</summary>
    public static int OneHit(int code, Enemy enemy) => Damage.BulletDamage(code, enemy.ID);

    /// <summary>The one attack the statistics hold and how many hits on a plain enemy its damage adds up to.</summary>
    public (int Code, int Hits) OnlyAttack()
    {
        var (code, total) = Assert.Single(Stats);
        int one = Damage.BulletDamage(code, 0);
        Assert.True(one > 0 && total % one == 0, $"attack {code}: {total} is not whole hits of {one}");
        return (code, total / one);
    }

    /// <summary>
    /// The hits so far are exactly these: each listed enemy lost exactly the damage of its hits, every other
    /// placed enemy none, and the statistics hold exactly that damage under each attack (an exorcism hit, 2002,
    /// counts as hero 2's normal attack).
    /// </summary>
    public void AssertHits(params (Enemy Enemy, int Code, int Count)[] hits)
    {
        var byAttack = new SortedDictionary<int, int>();
        foreach (var enemy in placed)
        {
            long lost = 0;
            foreach (var (e, code, count) in hits)
            {
                if (e != enemy) continue;
                int damage = OneHit(code, e) * count;
                lost += damage;
                int attack = code >= 2000 ? code - 2000 : code;
                byAttack[attack] = byAttack.GetValueOrDefault(attack) + damage;
            }
            Assert.Equal(lost, Taken(enemy));
        }
        Assert.Equal(byAttack, new SortedDictionary<int, int>(Stats));
    }

    /// <summary>Steps one frame at a time, noting in <see cref="Losses"/> each placed enemy that lost HP in it.</summary>
    public void StepWatching(int frames)
    {
        var last = placed.ToDictionary(e => e, e => e.HP);
        for (int frame = 1; frame <= frames; frame++)
        {
            Host.Step();
            foreach (var e in placed)
            {
                if (e.HP == last[e]) continue;
                Losses.Add((e, last[e] - e.HP, frame));
                last[e] = e.HP;
            }
        }
    }

    /// <summary>The damage numbers on show, oldest first: their text and the world height they rose from.</summary>
    public List<(string Text, float Y)> DamageNumbers()
        => numberLayer == null ? new()
            : numberLayer.Children.Where(t => t.gameObject.activeSelf)
                .Select(t => (t.gameObject.GetComponentInChildren<Label>(true)!.text, t.localPosition.Y / Canvas.UnitsPerWorldUnit)).ToList();

    public List<T> All<T>() where T : class => Scene.FindAll<T>();
    public int Count<T>() where T : class => All<T>().Count;

    /// <summary>Creates a projectile from the emitter's template (or takes it from the template's pool), aimed along the direction.</summary>
    public T Shoot<T>(Template template, Vector3 position, Vector3 direction, bool pooled = false) where T : Component
    {
        var go = pooled ? Scene.Pool(template).Take(position, null) : Scene.Instantiate(template, position);
        var c = go.GetComponent<T>()!;
        switch (c)
        {
            case Bullet2 b: b.Initialize(direction); break;
            case Bullet3B b: b.Initialize(direction); break;
            case Bullet1 b: b.InitializeDirection(direction); break;
            case Bullet4 b: b.InitializeDirection(direction); break;
            case Bullet5 b: b.InitializeDirection(direction); break;
            case Bullet6 b: b.InitializeDirection(direction); break;
            case Bullet6B b: b.InitializeDirection(direction); break;
            case Bullet7 b: b.InitializeDirection(direction); break;
            case Bullet8 b: b.InitializeDirection(direction); break;
            case Bullet9 b: b.InitializeDirection(direction); break;
            case Bullet10 b: b.InitializeDirection(direction); break;
            case Bullet11 b: b.InitializeDirection(direction); break;
            case Bullet12 b: b.InitializeDirection(direction); break;
            case Bomb2 b: b.InitializeDirection(direction); break;
            case Bomb7 b: b.InitializeDirection(direction); break;
            case Bomb9 b: b.InitializeDirection(direction); break;
            case Bomb12A b: b.InitializeDirection(direction); break;
            case Bomb12B b: b.InitializeDirection(direction); break;
            case BulletBoss b: b.InitializeDirection(direction); break;
        }
        return c;
    }

    /// <summary>Texts of the banners currently shown.</summary>
    public List<string> Banners()
        => Scene.FindAll<Label>().Where(l => l.transform.parent?.gameObject.Name == "BombMSG(Clone)").Select(l => l.text).ToList();

    public List<string> Messages(LogLevel level) => Host.Log.Lines.Where(l => l.Level == level).Select(l => l.Message).ToList();

    public static float AngleBetween(Vector3 a, Vector3 b)
        => MathF.Round(Aim.DeltaAngle(MathF.Atan2(a.Y, a.X) * 180f / MathF.PI, MathF.Atan2(b.Y, b.X) * 180f / MathF.PI), 2);

    public void Dispose()
    {
        TargetEM.enemyList.Clear();
        TargetEM.ClosestTarget = null;
        TargetEM.F3isFiring = false;
        Host.Dispose();
    }
}
