using System.Numerics;

namespace Wavekeeper.Game;

/// <summary>Hero 6's coloured orb; from rank 4 colour 1 may freeze and colour 0 may lacerate (not when fired by the card).</summary>
public sealed class Bullet6 : Projectile
{
    public int BulletColor;
    public bool IsBomb;

    public Bullet6() => Fresh();

    protected override void Fresh()
    {
        base.Fresh();
        speed = 8;
        updateInterval = 0.5f;
        BulletColor = 0;
        IsBomb = false;
    }

    public void InitializeDirection(Vector3 newDirection) => direction = Aim.Normalize(newDirection);

    public void SetColor(int colorIndex)
    {
        BulletColor = colorIndex;
        SetSprite(UI.RoundBulletImg, colorIndex);
    }

    protected override bool ResetsTimer => false;
    protected override int Code(Enemy enemy) => 6;

    protected override void AfterContact(Enemy enemy, bool firstHit)
    {
        if (!IsBomb) Hero6Effects.Apply(this, enemy, BulletColor);
    }
}

/// <summary>The status effects shared by hero 6's orb and laser.</summary>
internal static class Hero6Effects
{
    public static void Apply(Projectile shot, Enemy enemy, int color)
    {
        if (Damage.HeroRankOf(6) < 4 || color > 1) return;
        if (shot.Services.Random.Range(1, 101) > 20) return;
        if (color == 1) enemy.SetFrozen(3);
        else enemy.GetLaceration(6);
    }
}
