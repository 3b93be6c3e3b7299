using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Shakes the UI canvas. A new shake replaces a running one, so overlapping hits never add up.</summary>
public partial class Anima : Component
{
    public GameObject UICanvas = null!;
    public Vector3 originalPosition = Vector3.Zero;
    private Routine shake;

    /// <summary>Shakes by up to <paramref name="amplitude"/> canvas units for <paramref name="duration"/> seconds of game time.</summary>
    public void Shake(float amplitude, float duration)
    {
        StopCoroutine(shake);
        shake = StartCoroutine(ShakeRoutine(amplitude, duration));
    }

    /// <summary>The light shake of a blow on the base or on the barrier in front of it.</summary>
    public void ShakeLight() => Shake(5, 0.3f);

    /// <summary>The shake of a blow of <paramref name="attack"/> on the base, made after the blow was taken:
    /// strong when it was worth more than half the full Life or ended it.</summary>
    public void ShakeForBaseHit(float attack)
    {
        if (attack > Damage.LifeMax / 2 || Damage.Life <= 0) Shake(10, 0.5f);
        else ShakeLight();
    }

    public bool IsShaking => !shake.IsDone;

    private IEnumerator ShakeRoutine(float amplitude, float duration)
    {
        float elapsed = 0f;
        var random = Services.Random;
        while (elapsed < duration)
        {
            float rx = random.Range(-1f, 1f);
            float ry = random.Range(-1f, 1f);
            UICanvas.transform.localPosition = originalPosition + new Vector3(rx * amplitude, ry * amplitude, 0);
            yield return null;
            elapsed += Time.deltaTime;
        }
        UICanvas.transform.localPosition = originalPosition;
    }
}
