/*
 * Steers an amulet by rewriting initialDirection, which Heading returns as its course. Step moves
 * it each time, but re-aims and checks for removal only when updateInterval has passed. The sprite
 * turns separately and more smoothly towards targetDirection.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Hero 2's homing amulet: flies straight for half a second, then re-aims at the common target every 0.2 s.</summary>
public sealed class Bullet2 : Projectile
{
    public Vector3 initialDirection;
    public Transform? target;
    public float rotationSpeed;
    public float lifeTime;
    public float timerlife;
    public Vector3 targetDirection;

    public Bullet2() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 10;
        updateInterval = 0.2f;
        initialDirection = Vector3.Zero;
        target = null;
        rotationSpeed = 5;
        lifeTime = 1;
        timerlife = 0;
        targetDirection = Vector3.Zero;
    }

    public void Initialize(Vector3 newDirection) => initialDirection = Aim.Normalize(newDirection);

    protected override Vector3 Heading => initialDirection;

    protected override void Step(float dt)
    {
        timer += dt;
        timerlife += dt;
        Move(dt);
        // The half second is tested only on these 0.2 s ticks, at about 0.2, 0.4 and 0.6 s, so the
        // first re-aim comes at about 0.6 s. Without a living target the old course is kept.
        if (timer >= updateInterval)
        {
            var t = TargetEM.ClosestTarget;
            if (timerlife >= 0.5f && Aim.Alive(t))
            {
                target = t;
                targetDirection = initialDirection = Aim.From(transform.position, t!.position);
            }
            // An amulet outside the area is spared for its first second, which gives it time to
            // turn back.
            if (timerlife > lifeTime && IsOutOfBattleArea(transform.position)) Destroy(gameObject);
            timer = 0;
        }
        // targetDirection is zero until the first re-aim, and a zero vector gives no facing to
        // turn to.
        if (targetDirection.Length() >= 0.00001f)
            transform.rotation = Aim.Slerp(transform.rotation, Aim.Facing(targetDirection), rotationSpeed * dt);
    }

    protected override int Code(Enemy enemy) => enemy.Exorcism == 1 ? 2002 : 2;

    protected override void AfterContact(Enemy enemy, bool firstHit)
    {
        if (enemy.Exorcism == 0 && Rank(2) >= 3) enemy.GetExorcism();
    }
}
