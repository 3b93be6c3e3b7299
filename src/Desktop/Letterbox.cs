using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop;

/// <summary>A rectangle in window pixels, origin top-left, y down.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>The 9 : 16 view inside the window and the conversions between window pixels and canvas units.</summary>
public static class Letterbox
{
    public const float TargetRatio = 0.5625f;

    /// <summary>The camera guard's rule: bars left and right on a wider window, top and bottom on a taller one.</summary>
    public static ViewportRect Rule(int width, int height)
    {
        if (width <= 0 || height <= 0) return ViewportRect.Full;
        float r = width / (float)height;
        if (r > TargetRatio)
        {
            float w = TargetRatio / r;
            return new ViewportRect((1 - w) * 0.5f, 0, w, 1);
        }
        if (r < TargetRatio)
        {
            float h = r / TargetRatio;
            return new ViewportRect(0, (1 - h) * 0.5f, 1, h);
        }
        return ViewportRect.Full;
    }

    /// <summary>The viewport (normalised, origin bottom-left) in window pixels (origin top-left).</summary>
    public static PixelRect ToPixels(ViewportRect r, float width, float height)
        => new(r.x * width, (1 - r.y - r.height) * height, r.width * width, r.height * height);

    public static Vector2 WindowToCanvas(Vector2 pixel, PixelRect view)
    {
        if (view.Width <= 0 || view.Height <= 0) return Vector2.Zero;
        return new((pixel.X - view.X) / view.Width * Canvas.Width - Canvas.Width / 2,
                   Canvas.Height / 2 - (pixel.Y - view.Y) / view.Height * Canvas.Height);
    }

    public static Vector2 CanvasToWindow(Vector2 canvas, PixelRect view)
        => new(view.X + (canvas.X + Canvas.Width / 2) / Canvas.Width * view.Width,
               view.Y + (Canvas.Height / 2 - canvas.Y) / Canvas.Height * view.Height);

    /// <summary>A point of a 1080 × 1920 screenshot (origin top-left, y down) in canvas units.</summary>
    public static Vector2 ScreenshotToCanvas(float x, float y) => new(x - Canvas.Width / 2, Canvas.Height / 2 - y);
}
