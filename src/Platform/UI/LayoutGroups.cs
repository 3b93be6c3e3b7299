using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float left, float right, float top, float bottom)
{
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>Keeps a child out of its parent's layout group (a background, a badge).</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout { get; set; } = true;
}

/// <summary>
/// Arranges the active children of its object, in sibling order, inside its rectangle. Children keep their own
/// sizes (a grid gives them its cell size); each is placed by its own pivot. <see cref="childAlignment"/> places
/// the block of children when it is smaller than the rectangle. The scene runs every active group in the layout
/// phase at the end of each frame, deepest first, so a group sized by its <see cref="ContentSizeFitter"/> is
/// final before its parent places it.
/// </summary>
public abstract class LayoutGroup : Component
{
    private protected readonly List<RectTransform> Items = new();

    public RectOffset padding { get; set; }
    public TextAlign childAlignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>The size the children need, padding included (what a content size fitter adopts).</summary>
    public Vector2 PreferredSize { get; private protected set; }

    protected internal override void OnEnable() => Scene.Layout.Register(this);
    protected internal override void OnDisable() => Scene.Layout.Unregister(this);

    /// <summary>Lays this group out at once (the scene does it at the end of each frame anyway).</summary>
    public void LayoutNow()
    {
        var own = GetComponent<RectTransform>();
        if (own == null) return;
        CollectItems();
        PreferredSize = Measure();
        GetComponent<ContentSizeFitter>()?.Fit(own, PreferredSize);
        Arrange(own);
        Items.Clear();
    }

    private void CollectItems()
    {
        Items.Clear();
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (!go.activeSelf || go.IsDestroyRequested) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = go.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            Items.Add(rt);
        }
    }

    private protected abstract Vector2 Measure();
    private protected abstract void Arrange(RectTransform own);

    // 0 for left / upper, 0.5 for centre, 1 for right / lower.
    private protected float AlignX => childAlignment switch
    {
        TextAlign.UpperCenter or TextAlign.Center or TextAlign.LowerCenter => 0.5f,
        TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => 1f,
        _ => 0f,
    };

    private protected float AlignY => childAlignment switch
    {
        TextAlign.MiddleLeft or TextAlign.Center or TextAlign.MiddleRight => 0.5f,
        TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>The group's rectangle in its own local space: left edge and top edge.</summary>
    private protected static (float Left, float Top, Vector2 Size) LocalRect(RectTransform own)
    {
        var size = own.sizeDelta;
        return (-size.X * own.pivot.X, size.Y * (1f - own.pivot.Y), size);
    }

    /// <summary>Places a child so that the top-left corner of its rectangle is at (left, top) in the group's space.</summary>
    private protected static void PlaceTopLeft(RectTransform child, float left, float top)
    {
        var s = child.sizeDelta;
        var lp = child.transform.localPosition;
        var at = new Vector3(left + s.X * child.pivot.X, top - s.Y * (1f - child.pivot.Y), lp.Z);
        if (at != lp) child.transform.localPosition = at;
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    private protected override Vector2 Measure()
    {
        float h = 0, w = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var s = Items[i].sizeDelta;
            h += s.Y;
            w = MathF.Max(w, s.X);
        }
        if (Items.Count > 1) h += spacing * (Items.Count - 1);
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }

    private protected override void Arrange(RectTransform own)
    {
        var (left, top, size) = LocalRect(own);
        float innerW = size.X - padding.horizontal;
        float y = top - padding.top - (size.Y - PreferredSize.Y) * AlignY;
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            var s = item.sizeDelta;
            PlaceTopLeft(item, left + padding.left + (innerW - s.X) * AlignX, y);
            y -= s.Y + spacing;
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    private protected override Vector2 Measure()
    {
        float h = 0, w = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var s = Items[i].sizeDelta;
            w += s.X;
            h = MathF.Max(h, s.Y);
        }
        if (Items.Count > 1) w += spacing * (Items.Count - 1);
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }

    private protected override void Arrange(RectTransform own)
    {
        var (left, top, size) = LocalRect(own);
        float innerH = size.Y - padding.vertical;
        float x = left + padding.left + (size.X - PreferredSize.X) * AlignX;
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            var s = item.sizeDelta;
            PlaceTopLeft(item, x, top - padding.top - (innerH - s.Y) * AlignY);
            x += s.X + spacing;
        }
    }
}

/// <summary>
/// Children in cells of <see cref="cellSize"/>, row by row from the top left. The number of columns is
/// <see cref="constraintCount"/> when set, else as many as fit the rectangle's width (at least one).
/// Each child is given the cell size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    /// <summary>Fixed column count; 0 fits the width.</summary>
    public int constraintCount { get; set; }

    public int Columns
    {
        get
        {
            if (constraintCount > 0) return constraintCount;
            var own = GetComponent<RectTransform>();
            float inner = (own?.sizeDelta.X ?? 0) - padding.horizontal;
            float step = cellSize.X + spacing.X;
            return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((inner + spacing.X) / step + 1e-4f));
        }
    }

    private protected override Vector2 Measure()
    {
        int n = Items.Count;
        int cols = Math.Min(Columns, Math.Max(1, n));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float w = n == 0 ? 0 : cols * cellSize.X + (cols - 1) * spacing.X;
        float h = rows == 0 ? 0 : rows * cellSize.Y + (rows - 1) * spacing.Y;
        return new Vector2(w + padding.horizontal, h + padding.vertical);
    }

    private protected override void Arrange(RectTransform own)
    {
        var (left, top, size) = LocalRect(own);
        int cols = Columns;
        float x0 = left + padding.left + (size.X - PreferredSize.X) * AlignX;
        float y0 = top - padding.top - (size.Y - PreferredSize.Y) * AlignY;
        for (int i = 0; i < Items.Count; i++)
        {
            var item = Items[i];
            if (item.sizeDelta != cellSize) item.sizeDelta = cellSize;
            int col = i % cols, row = i / cols;
            PlaceTopLeft(item, x0 + col * (cellSize.X + spacing.X), y0 - row * (cellSize.Y + spacing.Y));
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to what the layout group on the same object needs (a scroll list's content).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; } = FitMode.PreferredSize;

    internal void Fit(RectTransform own, Vector2 preferred)
    {
        if (!enabled) return;
        var s = own.sizeDelta;
        var fitted = new Vector2(horizontalFit == FitMode.PreferredSize ? preferred.X : s.X,
                                 verticalFit == FitMode.PreferredSize ? preferred.Y : s.Y);
        if (fitted != s) own.sizeDelta = fitted;
    }
}
