using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// One enemy on the battlefield: scales its stats by level, difficulty and traits, moves by its movement kind
/// towards the base, hurts the base on contact (heavy units are pushed back up), and dies when its HP runs out,
/// leaving a drop. Status effects and damage intake are in the other part of this class.
/// </summary>
public partial class Enemy : Component
{
    // Set by the template: the type, its HP bar and where its numbers go.
    public int ID;
    public Slider? healthSlider;
    public Transform? damageTextLayer;
    public GameObject? healthCanvas;
    public SpriteRenderer? spriteRenderer;
    public Transform? statusCanvas;

    // A unit's life: every one of these is set again by Fresh when a pooled unit is taken.
    public int Lv;
    public int IsBoss;
    public int DropType;
    public int MoveType;
    public int Big;
    public float HP;
    public float MHP;
    public float ATK;
    public float DropNum;
    public bool Block;
    public float moveSpeed;
    public float moveSpeed2;
    public float jumpHeight;
    public float jumpDuration;
    public float horizontalRange;
    public float jumpwait;
    // The status timers: a unit with none running sleeps out of the Update loop, and setting one wakes it.
    private float frozen, lacerationTimer, crazy;
    public float Frozen { get => frozen; set { frozen = value; if (value > 0) WakeUpdates(); } }
    public float LacerationTimer { get => lacerationTimer; set { lacerationTimer = value; if (value > 0) WakeUpdates(); } }
    public float Crazy { get => crazy; set { crazy = value; if (value > 0) WakeUpdates(); } }
    public bool CrazyImmunity;
    public bool TeleportImmunity;
    public int LacerationDamage;
    public int Exorcism;
    public Color normalColor;
    public Color frozenColor;
    public GameObject? lacerationIcon, ExorcismIcon, CrazyIcon;
    public Vector3 startPosition;
    public bool isMoving;
    public bool isBaseDamaged;
    public bool isDead;
    /// <summary>World size and spacing of the status icons, in the unit's own scale.</summary>
    public float StatusIconSize;
    public float StatusIconSpacing;

    /// <summary>The running movement routine, so that a push-back can tell whether it ended meanwhile.</summary>
    private Routine movement;
    /// <summary>Displacement from outside (teleport, push-back) not yet applied to the current hop's targets.</summary>
    private Vector3 pathShift;

    public Enemy() => Fresh();

    /// <summary>The values of a new unit (its template's ID and parts stay); units are reused, see <see cref="OnEnable"/>.</summary>
    private void Fresh()
    {
        Lv = 0;
        IsBoss = IsHeavyType(ID) ? 1 : 0;
        DropType = 0;
        MoveType = 0;
        Big = 1;
        HP = MHP = ATK = DropNum = 0;
        Block = false;
        moveSpeed = 0.5f;
        moveSpeed2 = 0;
        jumpHeight = 0.2f;
        jumpDuration = 0.2f;
        horizontalRange = 0.3f;
        jumpwait = 0.5f;
        Frozen = LacerationTimer = Crazy = 0;
        CrazyImmunity = TeleportImmunity = false;
        LacerationDamage = 0;
        Exorcism = 0;
        normalColor = new(1, 1, 1, 1);
        frozenColor = new(0.64f, 0.98f, 1, 1);
        lacerationIcon = ExorcismIcon = CrazyIcon = null;
        startPosition = Vector3.Zero;
        isMoving = true;
        isBaseDamaged = false;
        isDead = false;
        StatusIconSize = 0.38f;
        StatusIconSpacing = 0.42f;
        movement = default;
        pathShift = Vector3.Zero;
    }

    // The look the template gave the picture (freezing tints it, moving mirrors it).
    private (Color Color, bool FlipX) templateLook;
    private bool backFromPool;
    /// <summary>Lowest height a jumping or weaving unit may reach before it is removed.</summary>
    public const float FloorY = -10f;

    // Per-type hop settings; null keeps the unit's own value.
    private static readonly (int IsBoss, float? JumpHeight, float? JumpDuration, float? HorizontalRange, float? JumpWait)[] TypeSettings =
    {
        (0, 0.3f, 0.3f, 0.4f, 0.5f),
        (1, 0.4f, 0.4f, 0.4f, 0.4f),
        (0, 0.3f, 0.2f, 0.5f, 0.3f),
        (0, null, null, 1f, null),
        (1, 0.3f, 0.4f, 0.1f, 0.6f),
        (1, 0.4f, 0.4f, 0.1f, 0.5f),
        (0, 0.3f, 0.3f, 0.5f, 0.4f),
        (0, 0.2f, 0.2f, 0.2f, 0.5f),
        (0, null, null, null, null),
        (0, null, null, 1.5f, null),
        (0, 0.3f, 0.2f, 0.5f, 0.2f),
        (0, 0.3f, 0.2f, 0.5f, 0.2f),
        (0, null, null, null, null),
        (0, 0.3f, 0.2f, 0.5f, 0.4f),
        (0, 0.2f, 0.15f, 0.3f, 0.4f),
        (1, 0.2f, 0.3f, 0.1f, 0.7f),
        (0, null, null, 1.5f, null),
        (0, 0.3f, 0.25f, 0.4f, 0.35f),
        (0, 0.4f, 0.3f, 0.8f, 0.4f),
    };

    /// <summary>Types from here up are the bosses of the extra battles.</summary>
    private const int FirstBossType = 1000;

    /// <summary>Enemy types that carry an HP bar and survive base contact: those marked in the hop table, and every boss.</summary>
    public static bool IsHeavyType(int id) => id >= FirstBossType || id >= 0 && id < TypeSettings.Length && TypeSettings[id].IsBoss > 0;

    private GameData Data => UI.gameData;
    private static bool TimeStopped => Damage.bomb4EffectTimer > 0;
    private bool IsFrozen => Frozen > 0;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        healthCanvas ??= transform.Find("Canvas")?.gameObject;
        statusCanvas ??= transform.Find("Canvas/状态");
        BuildMovementBody();
        templateLook = (spriteRenderer?.color ?? Color.white, spriteRenderer?.flipX ?? false);
        facingRight = templateLook.FlipX;
        if (IsBoss > 0) ShowHealthBar();
        startPosition = transform.position;
    }

    /// <summary>A unit taken again from its pool starts as a new one (Awake ran in its first life only).</summary>
    protected override void OnEnable()
    {
        if (!backFromPool) return;
        backFromPool = false;
        Fresh();
        if (spriteRenderer != null) (spriteRenderer.color, spriteRenderer.flipX) = templateLook;
        facingRight = templateLook.FlipX;
        if (IsBoss > 0) ShowHealthBar();
        startPosition = transform.position;
    }

    /// <summary>
    /// Let go to its pool: nothing may go on taking it for the unit it was (the lists, the common target, the
    /// shots that already hit it), and its status icons go.
    /// </summary>
    protected override void OnDisable()
    {
        if (!gameObject.IsParked) return;
        backFromPool = true;
        // A unit that died left the list then (a search for it now would pass over every live unit in vain).
        if (!isDead) TargetEM.Unlist(this);
        if (TargetEM.ClosestTarget == transform) TargetEM.ClosestTarget = null;
        Projectile.ForgetEnemy(this);
        RemoveIcon(ref lacerationIcon);
        RemoveIcon(ref ExorcismIcon);
        RemoveIcon(ref CrazyIcon);
    }
    private void ShowHealthBar()
    {
        healthSlider ??= healthCanvas?.transform.Find("HPBar")?.gameObject.GetComponent<Slider>();
        if (healthSlider == null) return;
        healthSlider.gameObject.SetActive(true);
        healthSlider.value = MHP > 0 ? HP / MHP : 1f;
    }

    /// <summary>The level factor: 1 at level 1, 3 at 9, 6 at 19, 9.5 at 29, rising more steeply per band.</summary>
    public static float LevelFactor(int lv)
    {
        if (lv <= 9) return 0.75f + 0.25f * lv;
        if (lv <= 19) return 3f + 0.3f * (lv - 9);
        if (lv <= 29) return 6f + 0.35f * (lv - 19);
        return 9.5f + 0.4f * (lv - 29);
    }

    /// <summary>What each trait switched on adds to the difficulty's MHP multiplier.</summary>
    public const float TraitHpRise = 0.3f;

    /// <summary>What the difficulty multiplies every enemy's MHP and attack by (Easy and Extra leave them).</summary>
    public static (float Hp, float Atk) DifficultyFactors(int hard)
        => hard switch { 2 => (1.3f, 1f), 3 => (1.6f, 1.3f), 4 => (2f, 1.5f), _ => (1f, 1f) };

    public void LvSet()
    {
        float f = LevelFactor(Lv);
        var data = TargetEM.EMData(ID);
        moveSpeed = data.moveSpeed;
        DropType = data.DropType;
        MoveType = data.MoveType;
        Big = data.Big;
        DropNum = data.DropNum;
        MHP = data.MHP * f;
        ATK = data.ATK * f;

        if (ID >= 0 && ID < TypeSettings.Length)
        {
            var t = TypeSettings[ID];
            jumpHeight = t.JumpHeight ?? jumpHeight;
            jumpDuration = t.JumpDuration ?? jumpDuration;
            horizontalRange = t.HorizontalRange ?? horizontalRange;
            jumpwait = t.JumpWait ?? jumpwait;
            if (ID == 12) Block = true;
        }
        IsBoss = IsHeavyType(ID) ? 1 : 0;

        var (g, h) = DifficultyFactors(Data.NowHard);
        if (Data.NowWave > 250) g += 0.2f;
        if (Data.Model1 > 0) g += TraitHpRise;
        if (Data.Model2 > 0) g += TraitHpRise;
        HP = MHP = ID is 10 or 11 ? g * 10f : g * MHP;
        ATK = h * ATK;
        moveSpeed2 = moveSpeed;

        if (IsBoss > 0) ShowHealthBar();
        开始移动();
    }

    // The unit's movement body, made with it (units are built ahead), so that its first walk builds nothing; the
    // kind of movement is its type's, which its level setting reads later.
    private void BuildMovementBody()
    {
        switch (TargetEM.EMData(ID).MoveType)
        {
            case 1: hopMove ??= new HopMove(this); break;
            case 2: weaveMove ??= new WeaveMove(this); break;
            case 3: dashMove ??= new DashMove(this); break;
            case 4: escapeMove ??= new EscapeMove(this); break;
        }
    }

    public void 开始移动()
    {
        pathShift = Vector3.Zero;
        switch (MoveType)
        {
            case 0:
                movement = StartCoroutine(MoveBoss());
                StartCoroutine(BossShootRoutine());
                break;
            // The unit's own body, or a new one when the last is still running (restarted before it ended).
            case 1: movement = (hopMove is { IsRunning: false } ? hopMove : hopMove = new HopMove(this)).StartOn(this); break;
            case 2: movement = (weaveMove is { IsRunning: false } ? weaveMove : weaveMove = new WeaveMove(this)).StartOn(this); break;
            case 3: movement = (dashMove is { IsRunning: false } ? dashMove : dashMove = new DashMove(this)).StartOn(this); break;
            case 4: movement = (escapeMove is { IsRunning: false } ? escapeMove : escapeMove = new EscapeMove(this)).StartOn(this); break;
        }
    }

    /// <summary>Moves the unit by an outside force; a hop under way goes on from the new place instead of pulling it back.</summary>
    private void Displace(Vector3 delta)
    {
        Position += delta;
        pathShift += delta;
    }

    /// <summary>Carries an outside displacement over to the hop's apex and landing point.</summary>
    private void FollowShift(ref Vector3 apex, ref Vector3 landing)
    {
        if (pathShift == Vector3.Zero) return;
        apex += pathShift;
        landing += pathShift;
        pathShift = Vector3.Zero;
    }

    /// <summary>Faces the picture: mirrored exactly when the direction points right.</summary>
    public void 立绘方向(float direction)
    {
        // Most calls keep the facing (a unit turns now and then): the picture is touched only on a turn.
        bool right = direction > 0;
        if (right == facingRight || spriteRenderer == null) return;
        facingRight = right;
        spriteRenderer.flipX = right;
    }

    // The picture's facing as this unit last set it (only the unit mirrors its picture).
    private bool facingRight;

    private Vector3 Position
    {
        get => Self.position;
        set => Self.position = value;
    }

    // The unit's transform, kept: a component never moves to another object.
    private Transform? self;
    private Transform Self => self ??= transform;

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }

    private float Range(float min, float max) => Services.Random.Range(min, max);

    /// <summary>A frozen unit moves at this share of its speed (and weaves this share as wide).</summary>
    private const float FrozenSpeed = 0.5f;
    /// <summary>A frozen weaving or dashing unit comes down at this share of its speed.</summary>
    private const float FrozenSink = 0.25f;
    /// <summary>A unit heading for a point has reached it within this distance.</summary>
    private const float ArriveDistance = 0.1f;

    /// <summary>The dash target: low on the field, on the other half from where the unit stands.</summary>
    private Vector3 CrossTarget(float x) => new(x < 0 ? Range(0.5f, Layout.LaneMax) : Range(Layout.LaneMin, -0.5f), -6.5f, 0);

    /// <summary>Wandering units never go above this height.</summary>
    private const float WanderTop = 4.5f;

    /// <summary>
    /// One wandering step: mostly sideways, up a little or down more; within ±<paramref name="maxX"/>, below
    /// <see cref="WanderTop"/> and, when <paramref name="minY"/> is given, not below it.
    /// </summary>
    private Vector3 WanderStep(float maxX, float? minY)
    {
        float v = Services.Random.Value;
        float dx = v > 0.5f ? Range(1f, 2f) : Range(-2f, -1f);
        float w = Services.Random.Value;
        float dy = w > 0.5f ? Range(0.5f, 1f) : Range(-2f, -1f);
        var p = Position;
        float y = p.Y + dy;
        return new Vector3(Math.Clamp(p.X + dx, -maxX, maxX), minY is { } floor ? Math.Clamp(y, floor, WanderTop) : MathF.Min(y, WanderTop), 0);
    }

    /// <summary>The boss's wander inside the upper field; it never stops for pushes or madness.</summary>
    public IEnumerator MoveBoss()
    {
        while (true)
        {
            var target = WanderStep(2.5f, -2f);
            var direction = Normalized(target - Position);
            立绘方向(direction.X);
            while (true)
            {
                if (TimeStopped) { yield return null; continue; }
                moveSpeed2 = IsFrozen ? moveSpeed * FrozenSpeed : moveSpeed;
                Position += direction * moveSpeed2 * Time.deltaTime;
                if (Vector3.Distance(Position, target) < ArriveDistance)
                {
                    yield return BossStepPause;
                    break;
                }
                yield return null;
            }
        }
    }

    /// <summary>Madness: wanders at speed 1 off its path until the madness ends.</summary>
    public IEnumerator MoveCrazy()
    {
        while (Crazy > 0)
        {
            var target = WanderStep(3f, minY: null);
            var direction = Normalized(target - Position);
            while (Crazy > 0)
            {
                if (TimeStopped) { yield return null; continue; }
                Position += direction * Time.deltaTime;
                if (Vector3.Distance(Position, target) < ArriveDistance) break;
                yield return null;
            }
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (UI.BaseTower == null || other.gameObject != UI.BaseTower.gameObject || isBaseDamaged || isDead) return;
        if (Damage.VelmoraTimer > 0)
        {
            // The barrier takes the blow and breaks.
            UI.useFireBullet?.StopSkill1();
            UI.useAnima?.ShakeLight();
        }
        else
        {
            Damage.LifeDamage(ATK);
            UI.audioSource?.PlayOneShot(UI.MissSound);
            UI.useAnima?.ShakeForBaseHit(ATK);
        }
        if (IsBoss <= 0)
        {
            isBaseDamaged = true;
            TargetEM.Unlist(this);
            Destroy(gameObject);
            return;
        }
        isMoving = false;
        isBaseDamaged = true;
        StartCoroutine(MoveUpAndResume());
    }

    /// <summary>How far up a heavy unit is pushed by base contact, and over how many seconds.</summary>
    private const float PushBackDistance = 3f, PushBackSeconds = 0.5f;

    /// <summary>
    /// The push-back of a heavy unit: <see cref="PushBackDistance"/> units up over <see cref="PushBackSeconds"/>. A hop under way goes on from the pushed
    /// place; a movement routine that ended at its stop test meanwhile is started again, so the unit never
    /// stays frozen.
    /// </summary>
    public IEnumerator MoveUpAndResume()
    {
        var origin = Position;
        var lift = new Vector3(0, PushBackDistance, 0);
        float done = 0;
        for (float e = 0; e < PushBackSeconds;)
        {
            float f = Math.Clamp(e / PushBackSeconds, 0f, 1f);
            Position = origin + lift * f;
            pathShift += lift * (f - done);
            done = f;
            e += Time.deltaTime;
            yield return null;
        }
        Position = origin + lift;
        pathShift += lift * (1 - done);
        startPosition = Position;
        isBaseDamaged = false;
        // A madness that began meanwhile keeps the unit wandering; its end restarts the movement.
        if (Crazy > 0) yield break;
        isMoving = true;
        if (movement.IsDone) 开始移动();
    }

    public void OnDeath()
    {
        if (isDead) return;
        isDead = true;
        BattleInputs.Kills++;
        TargetEM.Unlist(this);
        SpawnDropItem();
        Destroy(gameObject);
        TargetEM.UpdateClosestTarget();
        if (Data.NowHard == 5 && ID >= FirstBossType) UI.useEnemySpawner?.BattleWin();
    }

    /// <summary>Seconds before the boss's first shot and between its shots.</summary>
    private const float BossShotInterval = 2f;

    // Waits hold only their length, so one object serves every wait of that length.
    private static readonly WaitForSeconds BossShotPause = new(BossShotInterval);
    private static readonly WaitForSeconds BossStepPause = new(0.2f);
    private WaitForSeconds? hopPause;

    /// <summary>The pause after a hop, made again only when the unit's pause length differs from the last one's.</summary>
    private WaitForSeconds HopPause()
    {
        if (hopPause == null || hopPause.Seconds != jumpwait) hopPause = new WaitForSeconds(jumpwait);
        return hopPause;
    }

    public IEnumerator BossShootRoutine()
    {
        var aim = new Vector3(0, -6, 0);
        yield return BossShotPause;
        while (true)
        {
            if (!TimeStopped) FireBossBullet(aim);
            yield return BossShotPause;
        }
    }

    public void FireBossBullet(Vector3 targetPosition)
    {
        if (UI.BulletBossPrefab == null) return;
        var shot = Scene.Pool(UI.BulletBossPrefab).Take(Position, null);
        shot.transform.localRotation = 0;
        var bullet = shot.GetComponent<BulletBoss>();
        if (bullet == null) return;
        bullet.InitializeDirection(Normalized(targetPosition - Position));
        bullet.ATK = ATK;
    }
}
