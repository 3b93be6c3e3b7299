using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Removes its object a fixed time after it appears (short-lived scene effects).</summary>
public sealed class SelfDestroy : Component
{
    public float lifeTime = 0.5f;

    // Each time it is shown, so that one taken from a pool again goes again (its Start ran in its first life only).
    protected override void OnEnable() => Destroy(gameObject, lifeTime);
}
