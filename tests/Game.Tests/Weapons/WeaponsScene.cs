using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Weapons;

/// <summary>
/// The real scene on the headless host with a clean battle state: heroes placed by the test, enemies that
/// stand still where the test puts them, and every damage report recorded with its bullet type code.
/// </summary>
public sealed class WeaponsScene : IDisposable
{
    public readonly List<(Enemy Enemy, int Code)> Hits = new();
    private readonly Action<Component, Enemy, int> record;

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
        record = (_, e, code) => Hits.Add((e, code));
        Projectile.Hit += record;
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

    /// <summary>A motionless enemy with a round body, listed for the target queries.</summary>
    public Enemy AddEnemy(Vector3 position, float hp = 100, bool block = false, int big = 1, float radius = 0.3f)
    {
        var go = new GameObject(Scene, "TestEnemy") { Layer = GameScene.LayerEnemy, Tag = "Enemy" };
        go.transform.position = position;
        go.AddComponent(new CircleCollider2D { radius = radius });
        var enemy = go.AddComponent<Enemy>();
        enemy.HP = hp;
        enemy.Block = block;
        enemy.Big = big;
        TargetEM.enemyList.Add(enemy);
        TargetEM.UpdateClosestTarget();
        return enemy;
    }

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
        Projectile.Hit -= record;
        TargetEM.enemyList.Clear();
        TargetEM.ClosestTarget = null;
        TargetEM.F3isFiring = false;
        Host.Dispose();
    }
}
