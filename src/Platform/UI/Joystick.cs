using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// An on-screen stick: pressed and dragged, it reports the pointer's offset from its centre as axes from −1 to 1,
/// reaching ±1 at <see cref="radius"/>; released, it returns to 0. The optional <see cref="handle"/> shows the knob.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Canvas units from the centre at which an axis is full; 0 uses half the rectangle's width.</summary>
    public float radius { get; set; }
    /// <summary>Axis values smaller than this count as 0.</summary>
    public float deadZone { get; set; }
    public RectTransform? handle { get; set; }

    public Vector2 Direction { get; private set; }
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    private float Radius
    {
        get
        {
            if (radius > 0) return radius;
            var rt = GetComponent<RectTransform>();
            return rt == null ? 100f : MathF.Max(1f, rt.WorldRect.Size.X * 0.5f);
        }
    }

    /// <summary>Points the stick at a canvas point.</summary>
    public void SetFromPointer(Vector2 canvasPoint)
    {
        var p = transform.position;
        var offset = (canvasPoint - new Vector2(p.X, p.Y)) / Radius;
        if (offset.LengthSquared() > 1f) offset = Vector2.Normalize(offset);
        if (MathF.Abs(offset.X) < deadZone) offset.X = 0;
        if (MathF.Abs(offset.Y) < deadZone) offset.Y = 0;
        Set(offset);
    }

    public void Release() => Set(Vector2.Zero);

    private void Set(Vector2 d)
    {
        Direction = d;
        if (handle != null)
        {
            var s = transform.lossyScale;
            float r = Radius / (MathF.Abs(s.X) < 1e-6f ? 1f : s.X);
            handle.anchoredPosition = d * r;
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e.position);
    void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e.position);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => Release();

    protected internal override void OnDisable() => Release();
}
