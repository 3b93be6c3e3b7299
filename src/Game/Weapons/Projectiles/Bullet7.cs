using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 7's dart; also hero 5's side shot, which reports under its own code.</summary>
public sealed class Bullet7 : Projectile
{
    public int Holder;

    public Bullet7() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 10;
        updateInterval = 0.5f;
        Holder = 7;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);
    public void SetColor(int colorIndex) => SetSprite(UI.TriangleBulletImg, colorIndex);

    protected override int Code(Enemy enemy) => Holder;
}
