using System.Collections;
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Bench;

/// <summary>
/// A stand-in battle driver for the weapons benchmark: spawns the wave's schedule as plain walking enemies,
/// fires every placed hero once per second, counts the cooldowns down and casts every card as soon as it
/// is ready. Life is not taken, so the wave always runs to its end.
/// </summary>
public sealed class BenchBattle : Component
{
    public EnemySpawner.EnemyInfo[] Schedule = Array.Empty<EnemySpawner.EnemyInfo>();
    public int Spawned;
    public int Killed;
    public int ReachedBase;
    public float Elapsed;
    public bool Finished;
    /// <summary>Fight the wave again each time it ends, until this much game time has passed (long runs).</summary>
    public float RepeatUntil;
    public int Laps = 1;
    private readonly Template enemyTemplate;

    public BenchBattle()
    {
        enemyTemplate = new Template("BenchEnemy", (s, parent) =>
        {
            var go = new GameObject(s, "BenchEnemy", parent) { Layer = GameScene.LayerEnemy, Tag = "Enemy" };
            go.AddComponent(new SpriteRenderer { sprite = GameArt.Shared.Enemies[0] });
            go.AddComponent(new CircleCollider2D { radius = 0.25f });
            go.AddComponent<Enemy>();
            go.AddComponent<BenchWalker>();
            return go;
        });
    }

    public void Begin()
    {
        UI.useMain.isBattle = true;
        StartCoroutine(SpawnRoutine());
        StartCoroutine(FireRoutine());
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Elapsed += dt;
        Damage.Updatebomb3Timer(dt);
        Damage.Updatebomb4Timer(dt);
        if (Spawned == Schedule.Length && TargetEM.enemyList.Count == 0)
        {
            if (Elapsed < RepeatUntil)
            {
                Spawned = 0;
                Laps++;
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
                    Console.WriteLine($"lap {Laps} t={Elapsed:0} base={ReachedBase} laser={TargetEM.F3isFiring} lasers={Scene.FindAll<Bullet3>().Count} cd={string.Join(",", Damage.BombCD)} b3={Damage.bomb3EffectTimer} b4={Damage.bomb4EffectTimer} routines={Scene.Routines.Count}");
                StartCoroutine(SpawnRoutine());
            }
            else Finished = true;
        }
    }

    private IEnumerator SpawnRoutine()
    {
        float clock = 0;
        foreach (var info in Schedule)
        {
            if (info.BirthTime > clock)
            {
                yield return new WaitForSeconds(info.BirthTime - clock);
                clock = info.BirthTime;
            }
            var (_, mhp, _, speed, big, _, _, _) = TargetEM.EMData(info.EnemyType);
            float x = Services.Random.Range(Layout.LaneMin, Layout.LaneMax);
            var go = Instantiate(enemyTemplate, new Vector3(x, Layout.SpawnY, 0));
            var enemy = go.GetComponent<Enemy>()!;
            enemy.ID = info.EnemyType;
            enemy.Big = big;
            enemy.Block = info.EnemyType == 12;
            enemy.HP = MathF.Max(1, mhp) * MathF.Max(1, info.Lv);
            go.GetComponent<BenchWalker>()!.speed = MathF.Max(0.3f, speed);
            TargetEM.enemyList.Add(enemy);
            Spawned++;
        }
    }

    private IEnumerator FireRoutine()
    {
        var second = new WaitForSeconds(1f);
        var data = UI.gameData;
        while (true)
        {
            yield return second;
            TargetEM.UpdateClosestTarget();
            for (int k = 1; k <= 5; k++)
            {
                if (data.HeroSet[k] <= 0) continue;
                UI.useFireBullet.HeroFireBullet(data.HeroSet[k]);
                if (Damage.BombCD[k] > 0) Damage.BombCD[k]--;
            }
            // Every card as soon as it is ready: SP never runs short here.
            for (int k = 1; k <= 5; k++)
            {
                if (data.HeroSet[k] <= 0 || Damage.BombCD[k] > 0) continue;
                Damage.SpellCard = Damage.SpellCardMax;
                UI.useHeroData.HeroOnClick(k);
            }
        }
    }
}

/// <summary>Walks straight down and leaves at the base.</summary>
public sealed class BenchWalker : Component
{
    public float speed = 0.5f;
    private Enemy? enemy;

    protected override void Awake() => enemy = GetComponent<Enemy>();

    protected override void Update()
    {
        if (Damage.bomb4EffectTimer > 0) return;
        var p = transform.position;
        p.Y -= speed * Time.deltaTime;
        transform.position = p;
        if (p.Y < Layout.BaseCenter.Y)
        {
            TargetEM.enemyList.Remove(enemy!);
            Destroy(gameObject);
            UI.useFireBullet.GetComponent<BenchBattle>()!.ReachedBase++;
        }
    }
}
