using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Hero 9's orb: re-aims once, half a second after launch; colour 5 pierces from rank 3.</summary>
public sealed class Bullet9 : Projectile
{
    public Vector3 initialDirection;
    public Transform? target;
    public float lifeTime;
    public float timerlife;
    public bool hasTracked;
    public bool isPiercing;
    public HashSet<Enemy> hitEnemies => hitSet ??= new();

    public Bullet9() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 10;
        updateInterval = 0.2f;
        initialDirection = Vector3.Zero;
        target = null;
        lifeTime = 1.5f;
        timerlife = 0;
        hasTracked = false;
        isPiercing = false;
    }

    public void InitializeDirection(Vector3 newDirection)
    {
        initialDirection = Aim.Normalize(newDirection);
        StartCoroutine(EnableTrackingAfterDelay(0.5f));
    }

    public void SetColor(int colorIndex)
    {
        SetSprite(UI.RoundBulletImg, colorIndex);
        if (colorIndex == 5 && Rank(9) >= 3) isPiercing = true;
    }

    // The usual delay's wait, shared (a wait holds only its length).
    private static readonly WaitForSeconds TrackingPause = new(0.5f);

    public IEnumerator EnableTrackingAfterDelay(float delay)
    {
        yield return delay == TrackingPause.Seconds ? TrackingPause : new WaitForSeconds(delay);
        if (hasTracked) yield break;
        hasTracked = true;
        var t = TargetEM.ClosestTarget;
        if (Aim.Alive(t))
        {
            target = t;
            initialDirection = Aim.From(transform.position, t!.position);
        }
    }

    protected override Vector3 Heading => initialDirection;
    // Its timer runs at twice the frame time, so the 0.2 s throttle tests every 0.1 s.
    protected override float TimerRate => 2f;
    protected override ContactKind Contact => isPiercing ? ContactKind.Piercing : ContactKind.SingleHit;
    protected override int Code(Enemy enemy) => 9;

    protected override void Step(float dt)
    {
        timerlife += dt;
        base.Step(dt);
    }

    protected override void OnAreaCheck()
    {
        if (timerlife > lifeTime && IsOutOfBattleArea(transform.position)) Destroy(gameObject);
    }
}
