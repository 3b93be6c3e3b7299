using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>Clips its descendants to its rectangle, for drawing and for taps (a scroll list clips on its own).</summary>
public sealed class RectMask2D : Component { }

/// <summary>Clipping rectangles of UI elements, shared by the hit test and the renderer.</summary>
public static class UiClip
{
    /// <summary>True when the object clips its descendants to its rectangle.</summary>
    public static bool Clips(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D or ScrollRect && comps[i].enabled) return true;
        return false;
    }

    /// <summary>
    /// The rectangle (canvas space) the object is drawn within: the intersection of the rectangles of its clipping
    /// ancestors. False when no ancestor clips. An empty intersection gives a size of zero.
    /// </summary>
    public static bool TryGetClipRect(GameObject go, out Vector2 min, out Vector2 size)
    {
        bool any = false;
        Vector2 lo = new(float.MinValue), hi = new(float.MaxValue);
        for (var t = go.transform.parent; t != null; t = t.parent)
        {
            if (!Clips(t.gameObject)) continue;
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var (m, s) = rt.WorldRect;
            lo = Vector2.Max(lo, m);
            hi = Vector2.Min(hi, m + s);
            any = true;
        }
        min = lo;
        size = any ? Vector2.Max(Vector2.Zero, hi - lo) : Vector2.Zero;
        return any;
    }
}
