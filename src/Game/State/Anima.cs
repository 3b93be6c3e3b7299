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
        // One body for every shake (a crowd at the base shakes many times a second): the stop above frees it.
        var body = shakeBody is { IsRunning: false } ? shakeBody : shakeBody = new ShakeBody(this);
        body.Amplitude = amplitude;
        body.Duration = duration;
        shake = body.StartOn(this);
    }

    private ShakeBody? shakeBody;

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

    /// <summary>Each frame until the time is up, the canvas a random offset away from its place; then back in place.</summary>
    private sealed class ShakeBody(Anima anima) : RoutineBody
    {
        public float Amplitude, Duration;
        private float elapsed;
        private bool shaking, ended;

        protected override void Restart()
        {
            elapsed = 0f;
            shaking = ended = false;
        }

        public override bool MoveNext()
        {
            if (ended) return false;
            if (shaking) elapsed += anima.Time.deltaTime;
            shaking = true;
            if (elapsed < Duration)
            {
                var random = anima.Services.Random;
                float rx = random.Range(-1f, 1f);
                float ry = random.Range(-1f, 1f);
                anima.UICanvas.transform.localPosition = anima.originalPosition + new Vector3(rx * Amplitude, ry * Amplitude, 0);
                return true;
            }
            anima.UICanvas.transform.localPosition = anima.originalPosition;
            ended = true;
            return false;
        }
    }
}
