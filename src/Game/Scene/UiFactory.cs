/*
 * Builds canvas objects in layers: Node makes a named, placed and sized object, Image and Label
 * each add one visual component to it, and Button and Bar compose those results into controls.
 * Each call creates new objects under the given parent and keeps no reference to them. Image and
 * Node return the object itself, while the others return the component the caller goes on to set
 * up.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Small builders for canvas elements; positions and sizes are in canvas units (1080 × 1920, centre 0,0).</summary>
public static class UiFactory
{
    public static readonly Color TextColor = Color.FromRgb(0xF4F1EA);
    public static readonly Color DimText = Color.FromRgb(0xA9B4C2);
    public static readonly Color Accent = Color.FromRgb(0xF2C94C);

    public static GameObject Node(Scene scene, Transform? parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(scene, name, parent);
        // The position is relative to the parent, so a child placed at zero sits on its parent's
        // origin.
        go.transform.localPosition = new Vector3(position, 0);
        go.AddComponent(new RectTransform { sizeDelta = size });
        return go;
    }

    public static GameObject Image(Scene scene, Transform? parent, string name, Vector2 position, Vector2 size, Sprite? sprite, Color? color = null, bool sliced = false)
    {
        var go = Node(scene, parent, name, position, size);
        // A colour cannot be a constant default argument, so null stands for white here and for
        // TextColor in Label.
        go.AddComponent(new Image { sprite = sprite, color = color ?? Color.white, type = sliced ? ImageType.Sliced : ImageType.Simple });
        return go;
    }

    public static Label Label(Scene scene, Transform? parent, string name, Vector2 position, Vector2 size, string text, float fontSize = 40f, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var go = Node(scene, parent, name, position, size);
        return go.AddComponent(new Label { text = text, fontSize = fontSize, alignment = align, color = color ?? TextColor });
    }

    /// <summary>A button with a face picture and a centred caption (child "Text").</summary>
    public static Button Button(Scene scene, Transform? parent, string name, Vector2 position, Vector2 size, Sprite face, string caption, Action? onClick = null, float fontSize = 44f, Color? textColor = null)
    {
        var go = Image(scene, parent, name, position, size, face, sliced: true);
        var button = go.AddComponent(new Button { targetGraphic = go.GetComponent<Image>() });
        // An empty caption creates no "Text" child. Otherwise its box is inset 8 units at each
        // side and 4 at top and bottom: a 360 × 116 button gets 344 × 108.
        if (caption.Length > 0)
            Label(scene, go.transform, "Text", Vector2.Zero, size - new Vector2(16, 8), caption, fontSize, TextAlign.Center, textColor ?? Color.FromRgb(0x1B2430));
        if (onClick != null) button.onClick += onClick;
        return button;
    }

    /// <summary>A horizontal bar: background, fill image and a slider driving it.</summary>
    public static Slider Bar(Scene scene, Transform? parent, string name, Vector2 position, Vector2 size, Sprite fillSprite, Color fill, Color back)
    {
        var go = Image(scene, parent, name, position, size, GameArt.Shared.Panel, back, sliced: true);
        // Taking 8 off both dimensions leaves a 4-unit rim of background around the centred fill.
        var fillGo = Image(scene, go.transform, "Fill", Vector2.Zero, size - new Vector2(8, 8), fillSprite, fill, sliced: true);
        var fillImage = fillGo.GetComponent<Image>()!;
        // Replaces the sliced type set just above, so the slider can drive how much of the picture
        // shows.
        fillImage.type = ImageType.Filled;
        fillImage.raycastTarget = false;
        go.GetComponent<Image>()!.raycastTarget = false;
        // The bar only displays: it starts full, and callers set value as a fraction from 0 to 1.
        return go.AddComponent(new Slider { fillImage = fillImage, backgroundColor = back, interactable = false, minValue = 0, maxValue = 1, value = 1 });
    }
}
