using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Removes its object a fixed time after it appears (short-lived scene effects).</summary>
public sealed class SelfDestroy : Component
{
    public float lifeTime = 0.5f;

    protected override void Start() => Destroy(gameObject, lifeTime);
}
