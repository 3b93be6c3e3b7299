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

    /// <summary>
    /// A canvas that lives in the world (an enemy's HP bar and status icons): its elements are placed by their
    /// transforms in world units like sprites (give the canvas a scale of 1/<see cref="UnitsPerWorldUnit"/> to
    /// design it in canvas units), and it takes no taps.
    /// </summary>
    public bool isWorldSpace { get; set; }

    public static Vector2 WorldToCanvas(Vector2 world) => world * UnitsPerWorldUnit;
    public static Vector2 CanvasToWorld(Vector2 canvas) => canvas / UnitsPerWorldUnit;
}
