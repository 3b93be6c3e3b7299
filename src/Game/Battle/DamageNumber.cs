using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// A damage number's flight: rises one world unit per second with a random sideways offset, fading out over two
/// seconds, then goes back to its pool. It runs on its own Update rather than a routine, since a crowded battle
/// shows hundreds at once and a routine costs two objects per hit; its steps fall on the same frames a routine's did.
/// </summary>
public sealed class DamageNumber : Component
{
    public const float Seconds = 2f;

    private Label? label;
    private Vector3 start;
    private Color colour;
    private float sideways;
    private float elapsed;
    private bool flying;

    /// <summary>Starts the flight from where the number stands now (the first step is taken at once).</summary>
    public void Begin(Label shown)
    {
        label = shown;
        start = transform.localPosition;
        colour = shown.color;
        sideways = Services.Random.Range(-1f, 1f);
        elapsed = 0;
        flying = true;
        Place();
    }

    protected override void Update()
    {
        if (!flying) return;
        if (elapsed >= Seconds)
        {
            flying = false;
            Scene.Release(gameObject);
            return;
        }
        Place();
    }

    private void Place()
    {
        transform.localPosition = start + new Vector3(sideways, elapsed, 0) * Canvas.UnitsPerWorldUnit;
        if (label != null) label.color = colour.WithAlpha(1 - Math.Clamp(elapsed / Seconds, 0f, 1f));
        elapsed += Time.deltaTime;
    }
}
