namespace Wavekeeper.Platform;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, Center, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>Something drawn on a canvas that can catch taps.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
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

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 40f;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public bool wrap { get; set; } = true;
    public bool bold { get; set; }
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
}

public sealed class Button : Component
{
    public event Action? onClick;
    public bool interactable { get; set; } = true;
    /// <summary>The image tinted and scaled while pressed; defaults to the Image on the same object.</summary>
    public Image? targetGraphic { get; set; }
    /// <summary>True while a pointer that went down on the button is held over it (press feedback).</summary>
    public bool IsPressed { get; internal set; }

    public void Click()
    {
        if (!interactable) return;
        onClick?.Invoke();
    }

    public void RemoveAllListeners() => onClick = null;
}

public sealed class Slider : Component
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

    public float normalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
}

public sealed class Toggle : Component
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
}

public enum InputContentType { Standard, IntegerNumber }

public sealed class InputField : Component
{
    private string content = "";
    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;
    public string placeholder { get; set; } = "";
    public int characterLimit { get; set; }
    public InputContentType contentType { get; set; } = InputContentType.Standard;
    public bool interactable { get; set; } = true;
    public bool isFocused { get; internal set; }
    /// <summary>The label that shows the text (or the placeholder).</summary>
    public Label? textComponent { get; set; }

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
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        return v;
    }

    internal void EndEdit()
    {
        isFocused = false;
        onEndEdit?.Invoke(content);
    }
}
