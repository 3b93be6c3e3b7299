using System.Numerics;
using System.Runtime.CompilerServices;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>How a projectile decides it has left play.</summary>
public enum AreaTest { None, Point, SpriteBounds }

/// <summary>What a contact with an enemy does to the projectile.</summary>
public enum ContactKind { None, SingleHit, Piercing }

/// <summary>
/// The common behaviour of every hero projectile: straight movement, optional spin, the throttled
/// out-of-area removal and the three contact kinds. Each class is its values and switches; the few with
/// a path or an edge rule of their own override one step.
/// </summary>
public abstract class Projectile : Component
{
    public float speed;
    public Vector3 direction;
    public BoxCollider2D? BattleArea;
    public float timer;
    public float updateInterval = 0.5f;
    public SpriteRenderer? spriteRenderer;

    /// <summary>Seconds lived, for the classes with a minimum life before removal.</summary>
    protected float lived;

    /// <summary>Where the out-of-area test looks.</summary>
    protected virtual AreaTest Area => AreaTest.Point;
    /// <summary>False for the classes whose throttle timer never returns to 0 (they test every frame after the first interval).</summary>
    protected virtual bool ResetsTimer => true;
    /// <summary>Removal waits until the projectile has lived longer than this.</summary>
    protected virtual float MinimumLife => 0f;
    /// <summary>The throttle timer grows by this many frame times per frame.</summary>
    protected virtual float TimerRate => 1f;
    protected virtual ContactKind Contact => ContactKind.SingleHit;
    /// <summary>Piercing shots that stop at an enemy whose Block is set.</summary>
    protected virtual bool Blockable => true;
    protected virtual float SpinDegreesPerSecond => 0f;
    /// <summary>The bullet type code of a hit on this enemy.</summary>
    protected abstract int Code(Enemy enemy);
    /// <summary>The direction the projectile moves along.</summary>
    protected virtual Vector3 Heading => direction;

    /// <summary>Enemies already hit (piercing classes).</summary>
    protected HashSet<Enemy>? hitSet;

    // Room for the enemies one shot usually passes through: a shot is reused all scene long, and a set grown one
    // crowd at a time would build anew at each of its first crowds. Only looked up, never walked: its room does not
    // change an order.
    protected const int HitSetRoom = 16;

    /// <summary>The enemies this life of the shot has hit (piercing shots and cards), made with the shot.</summary>
    protected HashSet<Enemy> HitSet => hitSet ??= new HashSet<Enemy>(HitSetRoom);

    /// <summary>
    /// True for a shot that may pass through enemies in some life (its contact kind may change from life to life):
    /// its set of enemies hit is made with it, as the battle's shots are built ahead, and not at its first hit.
    /// </summary>
    protected virtual bool MayPierce => Contact == ContactKind.Piercing;

    /// <summary>
    /// Sets every field a shot changes during its life to the value of a new shot. Shots are reused (they come from
    /// the scene's pools), so each class resets its own fields here, beside their declarations, and its
    /// constructor calls it too, which keeps one place for the starting values.
    /// </summary>
    protected virtual void Fresh()
    {
        direction = default;
        timer = 0;
        lived = 0;
        hitSet?.Clear();
    }

    // The look the template gave the shot (a shot turns, fades, scales and changes sprite as it flies).
    private (Sprite? Sprite, Color Color, bool FlipX, bool FlipY, Vector3 Scale, float Rotation) templateLook;

    // The scene's clock, read every frame (kept: it is three objects away through the component).
    private GameClock? clock;

    protected override void Awake()
    {
        clock = Time;
        BattleArea = UI.BattleArea;
        spriteRenderer = GetComponent<SpriteRenderer>() ?? spriteRenderer;
        var r = spriteRenderer;
        templateLook = (r?.sprite, r?.color ?? Color.white, r?.flipX ?? false, r?.flipY ?? false, transform.localScale, transform.localRotation);
        if (MayPierce) _ = HitSet;
    }

    // The shots in flight of each scene, so that a unit let go to its pool is forgotten by those that already hit it.
    private static readonly ConditionalWeakTable<Scene, List<Projectile>> FlyingByScene = new();
    private List<Projectile>? flying;
    private int flyingIndex = -1;

    /// <summary>A unit reused from now on is a new one to every shot in flight.</summary>
    public static void ForgetEnemy(Enemy enemy)
    {
        if (!FlyingByScene.TryGetValue(enemy.Scene, out var shots)) return;
        foreach (var shot in shots) shot.Forget(enemy);
    }

    protected virtual void Forget(Enemy enemy) => hitSet?.Remove(enemy);

    protected override void OnDisable()
    {
        if (flying == null || flyingIndex < 0) return;
        var last = flying[^1];
        flying[flyingIndex] = last;
        last.flyingIndex = flyingIndex;
        flying.RemoveAt(flying.Count - 1);
        flyingIndex = -1;
    }
    /// <summary>Every life begins here: right after Awake for a new shot, on each take from the pool for a reused one.</summary>
    protected sealed override void OnEnable()
    {
        if (flyingIndex < 0)
        {
            flying ??= FlyingByScene.GetValue(Scene, static _ => new List<Projectile>());
            flyingIndex = flying.Count;
            flying.Add(this);
        }
        Fresh();
        var look = templateLook;
        if (spriteRenderer != null)
        {
            spriteRenderer.sprite = look.Sprite;
            spriteRenderer.color = look.Color;
            spriteRenderer.flipX = look.FlipX;
            spriteRenderer.flipY = look.FlipY;
        }
        transform.localScale = look.Scale;
        transform.localRotation = look.Rotation;
        BeginLife();
    }

    /// <summary>What a class does as its life begins (a timed end, a starting fade).</summary>
    protected virtual void BeginLife() { }

    /// <summary>Every frame: the life clock, which no class can lose, then the class's <see cref="Step"/>.</summary>
    protected sealed override void Update()
    {
        float dt = (clock ??= Time).deltaTime;
        lived += dt;
        Step(dt);
    }

    /// <summary>The frame's movement, spin and area step; the classes with a path or a clock of their own override it.</summary>
    protected virtual void Step(float dt)
    {
        Move(dt);
        float spin = SpinDegreesPerSecond;
        if (spin != 0) transform.rotation += spin * dt;
        AreaStep(dt);
    }

    protected void Move(float dt) => transform.position += Heading * speed * dt;

    /// <summary>The throttled out-of-area step; classes with an edge rule override <see cref="OnAreaCheck"/>.</summary>
    protected void AreaStep(float dt)
    {
        if (Area == AreaTest.None) return;
        timer += dt * TimerRate;
        if (timer < updateInterval) return;
        OnAreaCheck();
        if (ResetsTimer) timer = 0;
    }

    protected virtual void OnAreaCheck()
    {
        if (lived > MinimumLife && IsOutOfBattleArea()) Destroy(gameObject);
    }

    /// <summary>The class's own out-of-area test.</summary>
    public bool IsOutOfBattleArea() => Area == AreaTest.SpriteBounds ? IsSpriteOut() : IsOutOfBattleArea(transform.position);

    /// <summary>Point test: outside the battle-area box; its edges count as inside.</summary>
    public bool IsOutOfBattleArea(Vector3 position) => !AreaBounds.Contains(new Vector2(position.X, position.Y));

    private bool IsSpriteOut()
    {
        if (spriteRenderer?.sprite == null) return IsOutOfBattleArea(transform.position);
        return !Aim.Overlaps(Aim.SpriteBounds(spriteRenderer), AreaBounds);
    }

    // Without a battle-area collider in the scene the layout's box still bounds the projectiles.
    private Bounds AreaBounds
    {
        get
        {
            var area = BattleArea ?? UI.BattleArea;
            if (area != null && !area.gameObject.IsDestroyed) return area.bounds;
            var half = Layout.BattleAreaSize / 2;
            return new Bounds(Layout.BattleAreaCenter - half, Layout.BattleAreaCenter + half);
        }
    }

    /// <summary>Turns the object to the facing of its direction.</summary>
    public void UpdateRotation() => transform.rotation = Aim.Facing(direction);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var enemy = other.GetComponent<Enemy>();
        if (enemy == null || enemy.gameObject.IsDestroyRequested || enemy.HP <= 0) return;
        // A shot spent this frame (a single hit, a block, its last durability) strikes no second enemy it overlaps.
        if (gameObject.IsDestroyRequested) return;
        switch (Contact)
        {
            case ContactKind.SingleHit:
                Report(enemy, Code(enemy));
                Destroy(gameObject);
                AfterContact(enemy, true);
                break;
            case ContactKind.Piercing:
                PierceContact(enemy);
                break;
        }
    }

    /// <summary>Piercing contact: one report per enemy; blockable shots end at a blocking enemy.</summary>
    protected virtual void PierceContact(Enemy enemy)
    {
        bool first = HitSet.Add(enemy);
        if (first)
        {
            Report(enemy, Code(enemy));
            if (Blockable && enemy.Block) Destroy(gameObject);
        }
        AfterContact(enemy, first);
    }

    /// <summary>Status effects of the class, after the hit (also on repeat contacts, for the classes that say so).</summary>
    protected virtual void AfterContact(Enemy enemy, bool firstHit) { }

    protected void Report(Enemy enemy, int code) => ReportHit(enemy, code);

    /// <summary>Every hero hit goes through here: the enemy's damage intake with the bullet type code.</summary>
    public static void ReportHit(Enemy enemy, int code) => enemy.GetDamage(code);

    /// <summary>A roll: uniform integer 1..100.</summary>
    protected int Roll() => Services.Random.Range(1, 101);

    protected static int Rank(int heroID) => Damage.HeroRankOf(heroID);

    /// <summary>Puts entry <paramref name="index"/> of a sprite table on the renderer; a bad index keeps the current sprite.</summary>
    protected void SetSprite(Sprite[]? table, int index)
    {
        if (table == null || index < 0 || index >= table.Length || table[index] == null)
        {
            Services.Log.Warning($"{GetType().Name}: no sprite for colour {index}");
            return;
        }
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.sprite = table[index];
    }

    protected void SetSprite(Sprite? sprite)
    {
        if (sprite == null) return;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.sprite = sprite;
    }
}
