/*
 * Flies straight while turning 180 degrees per second, and ends on its first hit or outside the
 * battle area.
 */
using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 3's spinning side shot.</summary>
public sealed class Bullet3B : Projectile
{
    public Bullet3B() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 7;
        // The timer is never below zero, so the area test runs every frame.
        updateInterval = 0;
    }

    public void Initialize(Vector3 dir) => direction = Aim.Normalize(dir);

    protected override float SpinDegreesPerSecond => 180f;
    protected override int Code(Enemy enemy) => 3;
}
