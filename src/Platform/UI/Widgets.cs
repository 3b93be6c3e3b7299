namespace Wavekeeper.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, Center, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>Something drawn on a canvas that can catch taps.</summary>
public abstract class Graphic : Component
{
    private Color colourValue = Color.white;
    private IColourSource? colourSource;
    private long colourKey;

    /// <summary>The colour drawn; while a source is followed, the source's colour (a set colour waits beneath it).</summary>
    public Color color
    {
        get => colourSource == null ? colourValue : colourSource.ColourOf(colourKey);
        set => colourValue = value;
    }

    /// <summary>
    /// Takes the colour from a source as it is read, under the source's key for this graphic: a colour that changes
    /// every frame for hundreds of graphics is then worked out only when drawn, not written into each of them. Null
    /// stops following and keeps the colour the source gives at that moment.
    /// </summary>
    public void FollowColour(IColourSource? source, long key)
    {
        if (source == null && colourSource != null) colourValue = colourSource.ColourOf(colourKey);
        colourSource = source;
        colourKey = key;
    }

    public bool raycastTarget { get; set; } = true;

    /// <summary>The colour to draw: <see cref="color"/> with its alpha times the canvas groups above.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = color;
            return new Color(c.r, c.g, c.b, c.a * CanvasGroup.EffectiveAlpha(gameObject));
        }
    }
}

/// <summary>Gives the colours of the graphics that follow it, each under its own key.</summary>
public interface IColourSource
{
    Color ColourOf(long key);
}

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public float fillAmount { get; set; } = 1f;
    public bool preserveAspect { get; set; }
}

/// <summary>A text label. Rich text: &lt;color=…&gt;…&lt;/color&gt;, &lt;sprite name=…&gt;, line feeds.</summary>
public sealed class Label : Graphic
{
    public Label() => raycastTarget = false;

    private string shownText = "";
    private Func<double, double, string>? numbersFormat;
    private double firstNumber, secondNumber;
    private bool numbersChanged;

    public string text
    {
        get
        {
            if (numbersChanged)
            {
                shownText = numbersFormat!(firstNumber, secondNumber);
                numbersChanged = false;
            }
            return shownText;
        }
        set
        {
            shownText = value;
            numbersFormat = null;
            numbersChanged = false;
        }
    }

    /// <summary>
    /// Shows up to two numbers as <paramref name="format"/> writes them (it must depend on nothing else). The text
    /// is made when it is next read, as it is drawn, and only when a number or the format changed: a counter that
    /// moves many times between two frames makes one text, and one set again to the numbers it holds makes none.
    /// </summary>
    public void SetNumbers(double first, double second, Func<double, double, string> format)
    {
        if (ReferenceEquals(format, numbersFormat) && SameBits(first, firstNumber) && SameBits(second, secondNumber)) return;
        numbersFormat = format;
        firstNumber = first;
        secondNumber = second;
        numbersChanged = true;
    }

    // -0 and 0 print differently; every NaN prints alike but is compared by its bits all the same.
    private static bool SameBits(double a, double b) => BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b);

    public float fontSize { get; set; } = 40f;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public bool wrap { get; set; } = true;
    public bool bold { get; set; }
    /// <summary>False shows the text as it is, tags included (text that came from outside the game).</summary>
    public bool richText { get; set; } = true;
    /// <summary>Outline colour; alpha 0 draws none.</summary>
    public Color outlineColor { get; set; } = Color.clear;
    /// <summary>Shrinks the font (down to half) until the text fits its rectangle.</summary>
    public bool autoSize { get; set; }
}

/// <summary>Group transparency and tap blocking for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one do not apply below it.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on the object and its ancestors (clamped to 0..1).</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            a *= Math.Clamp(float.IsNaN(g.alpha) ? 0f : g.alpha, 0f, 1f);
            if (g.ignoreParentGroups) break;
        }
        return a;
    }
}

/// <summary>A tappable control: a press and release over it raises <see cref="onClick"/>.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool pointerDown;
    private bool pointerInside;

    public event Action? onClick;
    public bool interactable { get; set; } = true;
    /// <summary>The image tinted and scaled while pressed; defaults to the Image on the same object.</summary>
    public Image? targetGraphic { get; set; }
    /// <summary>True while a pointer that went down on the button is held over it (press feedback).</summary>
    public bool IsPressed => pointerDown && pointerInside;

    public void Click()
    {
        if (!interactable) return;
        onClick?.Invoke();
    }

    public void RemoveAllListeners() => onClick = null;

    internal void ReleasePress() { pointerDown = false; pointerInside = false; }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!EventSystem.IsInteractable(this)) return;
        pointerDown = true;
        pointerInside = true;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => pointerDown = false;
    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => pointerInside = true;
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => pointerInside = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (EventSystem.IsInteractable(this)) Click();
    }

    protected internal override void OnDisable() => ReleasePress();
}

/// <summary>A bar with a value; an interactable slider follows the pointer's x across its rectangle.</summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float current;
    public event Action<float>? onValueChanged;
    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool wholeNumbers { get; set; }
    /// <summary>The image stretched from the left edge to the value.</summary>
    public Image? fillImage { get; set; }
    public Color backgroundColor { get; set; } = new(0, 0, 0, 0.5f);

    public float value
    {
        get => current;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? minValue : value, minValue, Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == current) return;
            current = v;
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v) => current = Math.Clamp(v, minValue, Math.Max(minValue, maxValue));

    public float normalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => this.value = minValue + Math.Clamp(value, 0f, 1f) * (maxValue - minValue);
    }

    public bool IsInteractable() => interactable && isActiveAndEnabled && EventSystem.GroupsAllow(transform);

    /// <summary>Sets the value from a canvas point: the left edge of the rectangle is the minimum, the right the maximum.</summary>
    public void SetFromPointer(System.Numerics.Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var (min, size) = rt.WorldRect;
        if (size.X <= 0) return;
        normalizedValue = (canvasPoint.X - min.X) / size.X;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position); }
    void IDragHandler.OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position); }
}

/// <summary>An on/off control; a tap flips it.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool on;
    public event Action<bool>? onValueChanged;
    public bool interactable { get; set; } = true;
    /// <summary>Shown while on.</summary>
    public GameObject? checkmark { get; set; }

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            checkmark?.SetActive(value);
            onValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        checkmark?.SetActive(value);
    }

    public bool IsInteractable() => interactable && isActiveAndEnabled && EventSystem.GroupsAllow(transform);

    void IPointerClickHandler.OnPointerClick(PointerEventData e) { if (IsInteractable()) isOn = !isOn; }
}

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// A one-field text input. A tap focuses it; typed and pasted text is appended through
/// <see cref="EventSystem.TypeText"/>, passing the content filter and the character limit; Enter submits.
/// </summary>
public sealed class InputField : Component
{
    private string content = "";
    public event Action<string>? onValueChanged;
    /// <summary>Raised when editing ends: submitted, or focus lost to another tap.</summary>
    public event Action<string>? onEndEdit;
    /// <summary>Raised when the player presses Enter in the field (before <see cref="onEndEdit"/>).</summary>
    public event Action<string>? onSubmit;
    public string placeholder { get; set; } = "";
    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; } = InputContentType.Standard;
    public bool interactable { get; set; } = true;
    /// <summary>A paste replaces the whole text instead of adding to it (a field that holds one pasted document).</summary>
    public bool pasteReplaces { get; set; }
    public bool isFocused { get; internal set; }
    /// <summary>The label that shows the text (or the placeholder).</summary>
    public Label? textComponent { get; set; }

    /// <summary>Sets the text (filtered and limited) without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => content = Filter(value ?? "");

    public string text
    {
        get => content;
        set
        {
            var v = Filter(value ?? "");
            if (v == content) return;
            content = v;
            onValueChanged?.Invoke(v);
        }
    }

    private string Filter(string v)
    {
        if (contentType == InputContentType.IntegerNumber)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var ch in v)
                if (char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0)) sb.Append(ch);
            v = sb.ToString();
        }
        if (characterLimit > 0 && v.Length > characterLimit)
        {
            int cut = characterLimit;
            if (char.IsHighSurrogate(v[cut - 1])) cut--; // keep whole characters
            v = v[..cut];
        }
        return v;
    }

    internal void Submit()
    {
        try { onSubmit?.Invoke(content); }
        finally { EndEdit(); }
    }

    internal void EndEdit()
    {
        isFocused = false;
        onEndEdit?.Invoke(content);
    }
}
