using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Hero 3's beam: fixed at the slot, eases after the common target and every half second damages every
/// enemy on its centre line. Lives until a tick or a kill finds no target left.
/// </summary>
public sealed class Bullet3 : Component
{
    public float width;
    public float damageInterval;
    public bool isFiring;
    public Vector3 startPoint;
    public Vector3 direction;
    public float laserLength;

    public Bullet3() => Fresh();

    /// <summary>The fields of a new beam; beams are reused, so every life starts here (see <see cref="OnEnable"/>).</summary>
    private void Fresh()
    {
        width = 0.25f;
        damageInterval = 0.5f;
        isFiring = false;
        startPoint = Vector3.Zero;
        direction = Vector3.Zero;
        laserLength = 100;
    }

    // The beam turns after its target from the facing it was made with.
    private (Vector3 Scale, float Rotation) templateLook;

    protected override void Awake() => templateLook = (transform.localScale, transform.localRotation);

    protected override void OnEnable()
    {
        Fresh();
        transform.localScale = templateLook.Scale;
        transform.localRotation = templateLook.Rotation;
    }
    private const int EnemyMask = 1 << GameScene.LayerEnemy;

    // The line's hits of the current tick, in a list kept from tick to tick.
    private readonly LineHits lineHits = new();

    public void Initialize()
    {
        width = Damage.IsBomb3Active() ? 4 : 1;
        transform.localScale = new Vector3(width, 1, 1);
        startPoint = transform.position;
        UpdateDirection();
        StartCoroutine(FireLaser());
    }

    public IEnumerator FireLaser()
    {
        isFiring = true;
        TargetEM.F3isFiring = true;
        var wait = new WaitForSeconds(damageInterval);
        while (true)
        {
            if (!isFiring) yield break;
            if (!Aim.Alive(TargetEM.ClosestTarget))
            {
                StopLaser();
                yield break;
            }
            DealDamageToEnemies();
            yield return wait;
        }
    }

    protected override void Update()
    {
        if (!isFiring || !Aim.Alive(TargetEM.ClosestTarget)) return;
        UpdateDirection();
        UpdateLaser();
        AdjustLaserWidth();
    }

    public void UpdateDirection()
    {
        var target = TargetEM.ClosestTarget;
        if (!Aim.Alive(target)) return;
        var desired = Aim.From(startPoint, target!.position);
        float t = Math.Clamp(Time.deltaTime * 5f, 0f, 1f);
        direction = Aim.Normalize(direction + (desired - direction) * t);
    }

    public void UpdateLaser()
    {
        transform.position = startPoint;
        float length = Vector3.Distance(startPoint, startPoint + direction * laserLength);
        transform.localScale = new Vector3(width, length, 1);
        if (direction.LengthSquared() > 0)
            transform.rotation = Aim.Nlerp(transform.rotation, Aim.Facing(direction), Time.deltaTime * 5f);
    }

    public void AdjustLaserWidth()
    {
        bool active = Damage.IsBomb3Active();
        float wanted = active ? (Damage.HeroRankOf(3) >= 1 ? 5 : 4) : 1;
        if (MathF.Abs(wanted - width) > float.Epsilon)
        {
            width = wanted;
            var s = transform.localScale;
            transform.localScale = new Vector3(width, s.Y, s.Z);
        }
    }

    public void DealDamageToEnemies()
    {
        var a = new Vector2(startPoint.X, startPoint.Y);
        var end = startPoint + direction * laserLength;
        var hits = lineHits;
        Scene.Physics.LinecastAll(a, new Vector2(end.X, end.Y), hits, EnemyMask);
        int code = Damage.IsBomb3Active() ? 1003 : 3;
        for (int i = 0; i < hits.Count; i++)
        {
            var go = hits[i].collider.gameObject;
            if (go.IsDestroyRequested || go.Tag != "Enemy") continue;
            var enemy = go.GetComponent<Enemy>();
            if (enemy == null || enemy.HP <= 0) continue;
            Projectile.ReportHit(enemy, code);
            if (enemy.HP <= 0)
            {
                TargetEM.UpdateClosestTarget();
                if (!Aim.Alive(TargetEM.ClosestTarget))
                {
                    StopLaser();
                    return;
                }
                UpdateDirection();
            }
        }
    }

    public void StopLaser()
    {
        isFiring = false;
        Destroy(gameObject);
        TargetEM.F3isFiring = false;
    }

    // A beam removed by anything else (a scene rebuild) must not leave hero 3 believing one still burns.
    protected override void OnDisable()
    {
        if (isFiring) TargetEM.F3isFiring = false;
        isFiring = false;
    }
}
