namespace Wavekeeper.Platform;

/// <summary>Normalised rectangle of the window (0..1 on both axes, origin bottom-left).</summary>
public readonly record struct ViewportRect(float x, float y, float width, float height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>The orthographic world camera: it shows orthographicSize world units above and below its centre.</summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 8f;
    public ViewportRect rect { get; set; } = ViewportRect.Full;
    public Color backgroundColor { get; set; } = Color.black;
}
