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
    public HashSet<Enemy> hitEnemies => HitSet;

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
        tracking = tracking is { IsRunning: false } ? tracking : new TrackingDelay(this);
        tracking.Delay = TrackingPause.Seconds;
        tracking.StartOn(this);
    }

    public void SetColor(int colorIndex)
    {
        SetSprite(UI.RoundBulletImg, colorIndex);
        if (colorIndex == 5 && Rank(9) >= 3) isPiercing = true;
    }

    // The usual delay's wait, shared (a wait holds only its length).
    private static readonly WaitForSeconds TrackingPause = new(0.5f);

    private TrackingDelay? tracking;

    /// <summary>Re-aims at the common target once the delay is over; kept by the shot and run again in each of its lives.</summary>
    private sealed class TrackingDelay(Bullet9 shot) : RoutineBody
    {
        public float Delay;
        private bool waited, ended;

        protected override void Restart() => waited = ended = false;

        public override bool MoveNext()
        {
            if (ended) return false;
            if (!waited)
            {
                waited = true;
                Current = Delay == TrackingPause.Seconds ? TrackingPause : new WaitForSeconds(Delay);
                return true;
            }
            ended = true;
            Current = null;
            if (shot.hasTracked) return false;
            shot.hasTracked = true;
            var t = TargetEM.ClosestTarget;
            if (Aim.Alive(t))
            {
                shot.target = t;
                shot.initialDirection = Aim.From(shot.transform.position, t!.position);
            }
            return false;
        }
    }

    protected override Vector3 Heading => initialDirection;
    // Its timer runs at twice the frame time, so the 0.2 s throttle tests every 0.1 s.
    protected override float TimerRate => 2f;
    protected override ContactKind Contact => isPiercing ? ContactKind.Piercing : ContactKind.SingleHit;
    protected override bool MayPierce => true;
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
