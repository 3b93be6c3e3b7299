using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// Root of a UI tree. Its descendants are laid out in canvas units: 1080 × 1920 reference units,
/// centre (0, 0), +y up, letter-boxed into the window at 9 : 16. Canvases with a negative
/// <see cref="sortingOrder"/> draw below the world sprites, the others above.
/// </summary>
public sealed class Canvas : Component
{
    public const float Width = 1080f;
    public const float Height = 1920f;
    /// <summary>Canvas units per world unit: the world camera shows 9 × 16 units.</summary>
    public const float UnitsPerWorldUnit = 120f;

    public int sortingOrder { get; set; }

    public static Vector2 WorldToCanvas(Vector2 world) => world * UnitsPerWorldUnit;
    public static Vector2 CanvasToWorld(Vector2 canvas) => canvas / UnitsPerWorldUnit;
}
