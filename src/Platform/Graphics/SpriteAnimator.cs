namespace Wavekeeper.Platform;

/// <summary>
/// Flip-book animation: shows <see cref="frames"/> one after another on the <see cref="SpriteRenderer"/> of its
/// object, <see cref="framesPerSecond"/> per second of game time (so it stops while paused). Disabling it stops
/// the flipping and leaves whatever picture the renderer has; enabling it again starts from the first frame.
/// </summary>
public sealed class SpriteAnimator : Component
{
    private SpriteRenderer? target;
    private double elapsed;

    public Sprite[] frames { get; set; } = [];
    public float framesPerSecond { get; set; } = 8f;
    public bool loop { get; set; } = true;

    /// <summary>Index of the frame shown now.</summary>
    public int CurrentFrame { get; private set; }

    protected internal override void OnEnable()
    {
        elapsed = 0;
        Show(0);
    }

    protected internal override void Update()
    {
        if (frames.Length == 0 || framesPerSecond <= 0 || float.IsNaN(framesPerSecond)) return;
        elapsed += Time.deltaTime;
        long index = (long)Math.Floor(elapsed * framesPerSecond + 1e-6);
        Show(loop ? (int)(index % frames.Length) : (int)Math.Min(index, frames.Length - 1));
    }

    private void Show(int index)
    {
        if (frames.Length == 0) return;
        CurrentFrame = index;
        target ??= GetComponent<SpriteRenderer>();
        if (target != null && target.sprite != frames[index]) target.sprite = frames[index];
    }
}
