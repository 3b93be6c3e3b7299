using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>A shot of the gate-runner's flyer: straight ahead at its angle until it hits an enemy or leaves the top.</summary>
public class Bullet2PP : Component
{
    public float Speed = 5f;
    public Vector3 direction = Vector3.UnitY;
    private bool spent;

    /// <summary>Angle in degrees from straight up, positive to the right.</summary>
    public void Initialize(float angleOffset)
    {
        float a = angleOffset * MathF.PI / 180f;
        direction = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
        transform.localRotation = -angleOffset;
        StartCoroutine(Move());
    }

    public IEnumerator Move()
    {
        var step = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Vector3.Zero;
        while (transform.localPosition.Y < TwoPP.BulletTopY)
        {
            transform.localPosition += step * Speed * Time.deltaTime;
            yield return null;
        }
        Destroy(gameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (spent) return;
        var enemy = other.gameObject.GetComponent<TwoPPEnemy>();
        if (enemy == null || enemy.IsDefeated) return;
        spent = true;
        enemy.GetDamage();
        Destroy(gameObject);
    }
}
