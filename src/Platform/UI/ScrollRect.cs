using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// A vertical scroll list. Its own rectangle is the viewport (children are drawn and hit only inside it); the
/// <see cref="content"/> child moves up and down inside it, dragged by the pointer or by the wheel, and never
/// further than its top at the viewport's top and its bottom at the viewport's bottom.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float lastOffset = float.NaN;

    /// <summary>The moving child that holds the items.</summary>
    public RectTransform? content { get; set; }
    public bool vertical { get; set; } = true;
    /// <summary>Canvas units moved per unit of wheel delta.</summary>
    public float scrollSensitivity { get; set; } = 80f;
    /// <summary>Raised with <see cref="verticalNormalizedPosition"/> whenever the content moves.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>The viewport rectangle in canvas space, for clipping.</summary>
    public (Vector2 Min, Vector2 Size) ViewportRect => GetComponent<RectTransform>()?.WorldRect ?? (Vector2.Zero, Vector2.Zero);

    /// <summary>True while a drag moves the list.</summary>
    public bool IsDragging { get; private set; }

    private float ViewportHeight => GetComponent<RectTransform>()?.sizeDelta.Y ?? 0f;
    private float ViewportTop
    {
        get
        {
            var rt = GetComponent<RectTransform>();
            return rt == null ? 0f : rt.sizeDelta.Y * (1f - rt.pivot.Y);
        }
    }

    /// <summary>How far the content can scroll: its height beyond the viewport's (0 when it fits).</summary>
    public float MaxOffset => content == null ? 0f : MathF.Max(0f, content.sizeDelta.Y - ViewportHeight);

    /// <summary>Distance the content is scrolled down from its top (0 shows the first items); clamped when set.</summary>
    public float verticalOffset
    {
        get
        {
            if (content == null) return 0f;
            float contentTop = content.transform.localPosition.Y + content.sizeDelta.Y * (1f - content.pivot.Y);
            return contentTop - ViewportTop;
        }
        set
        {
            if (content == null) return;
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxOffset);
            var lp = content.transform.localPosition;
            float y = ViewportTop + v - content.sizeDelta.Y * (1f - content.pivot.Y);
            content.transform.localPosition = new Vector3(lp.X, y, lp.Z);
            if (v != lastOffset)
            {
                lastOffset = v;
                onValueChanged?.Invoke(verticalNormalizedPosition);
            }
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when everything fits).</summary>
    public float verticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1f : 1f - Math.Clamp(verticalOffset / MaxOffset, 0f, 1f);
        set => verticalOffset = (1f - Math.Clamp(value, 0f, 1f)) * MaxOffset;
    }

    /// <summary>Wheel input: positive delta (wheel away from the player) shows earlier items.</summary>
    public void Scroll(float delta)
    {
        if (!vertical || float.IsNaN(delta)) return;
        verticalOffset -= delta * scrollSensitivity;
    }

    /// <summary>Pulls the content back inside its limits (after the content or the viewport changed size).</summary>
    public void Clamp()
    {
        if (content == null) return;
        float v = verticalOffset;
        float c = Math.Clamp(v, 0f, MaxOffset);
        if (MathF.Abs(c - v) > 1e-4f) verticalOffset = c;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => IsDragging = true;

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!vertical) return;
        float scale = transform.lossyScale.Y;
        verticalOffset += e.delta.Y / (MathF.Abs(scale) < 1e-6f ? 1f : scale);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e) => IsDragging = false;

    protected internal override void OnEnable() => Scene.Layout.Register(this);

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Scene.Layout.Unregister(this);
    }
}
