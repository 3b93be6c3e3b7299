/*
 * Flies an orb that is redirected at the battle area's edge instead of being removed there. Step
 * runs the edge cool-down, OnAreaCheck spots the edge, and ReflectBullet charges durability and
 * picks the new heading.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Card 2's spinning orb: pierces everything and turns back at the edges until its durability is spent.</summary>
public sealed class Bomb2 : Projectile
{
    public int durability;
    public HashSet<Enemy> hitEnemies => HitSet;
    public float rotationSpeed;
    /// <summary>Edge cool-down: an edge met again within it costs no durability.</summary>
    public float lifeTime;

    public Bomb2() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 15;
        updateInterval = 0.1f;
        durability = 3;
        rotationSpeed = 180;
        lifeTime = 0;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);

    protected override float SpinDegreesPerSecond => rotationSpeed;
    protected override ContactKind Contact => ContactKind.Piercing;
    protected override bool Blockable => false;
    protected override int Code(Enemy enemy) => 1002;

    protected override void Step(float dt)
    {
        // Lowered before the base step, so an edge check made within it sees the current
        // cool-down. It may fall below zero.
        lifeTime -= dt;
        base.Step(dt);
    }

    protected override void OnAreaCheck()
    {
        if (durability <= 0) { Destroy(gameObject); return; }
        if (IsOutOfBattleArea(transform.position)) ReflectBullet();
    }

    /// <summary>
    /// With durability 3 and edges over 0.2 s apart, the orb turns back twice and is destroyed at
    /// the third edge.
    /// </summary>
    public void ReflectBullet()
    {
        if (lifeTime <= 0)
        {
            durability--;
            lifeTime = 0.2f;
        }
        if (durability <= 0) { Destroy(gameObject); return; }
        // Emptied so that enemies already struck can be hit again on the next flight.
        hitSet?.Clear();
        var next = TargetEM.BulletClosestTarget(transform.position);
        var pos = transform.position;
        // Without a target the orb heads for the world origin.
        direction = next != null ? Aim.From(pos, next.position) : Aim.Normalize(-pos);
    }
}
