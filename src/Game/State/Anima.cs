using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Shakes the UI canvas. A new shake replaces a running one, so overlapping hits never add up.</summary>
public partial class Anima : Component
{
    public GameObject UICanvas = null!;
    public Vector3 originalPosition = Vector3.Zero;
    private Routine? shake;

    /// <summary>Shakes by up to <paramref name="amplitude"/> canvas units for <paramref name="duration"/> seconds of game time.</summary>
    public void Shake(float amplitude, float duration)
    {
        if (shake != null) StopCoroutine(shake);
        shake = StartCoroutine(ShakeRoutine(amplitude, duration));
    }

    public bool IsShaking => shake != null && !shake.IsDone;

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
