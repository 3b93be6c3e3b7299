using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 5's slash: a short piercing cut that ends after its duration.</summary>
public sealed class Bullet5 : Projectile
{
    public float duration;
    public float timeElapsed;
    public HashSet<Enemy> hitEnemies => HitSet;

    public Bullet5() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 12;
        duration = 0.4f;
        timeElapsed = 0;
    }

    // The rank is read as each slash begins.
    protected override void BeginLife()
    {
        if (Rank(5) >= 4) duration = 0.5f;
    }

    public void InitializeDirection(Vector3 newDirection)
    {
        direction = Aim.Normalize(newDirection);
        UpdateRotation();
    }

    protected override AreaTest Area => AreaTest.None;
    protected override ContactKind Contact => ContactKind.Piercing;
    protected override int Code(Enemy enemy) => 5;

    protected override void Step(float dt)
    {
        Move(dt);
        timeElapsed += dt;
        if (timeElapsed >= duration) Destroy(gameObject);
    }
}
