using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// Turns pointer input (in canvas units) into taps on buttons. The topmost element under the pointer that
/// catches taps wins; a tap is a press and release over the same button. Hosts and tests call these
/// through <see cref="Scene.QueueInput"/> so that they run in the input phase of a frame.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene scene;
    private Button? pressed;

    internal EventSystem(Scene scene) => this.scene = scene;

    /// <summary>Where the pointer is, in canvas units; null when it is up.</summary>
    public Vector2? PointerPosition { get; private set; }
    public GameObject? LastPressed { get; private set; }
    public InputField? Focused { get; private set; }

    public void PointerDown(Vector2 canvasPoint)
    {
        PointerPosition = canvasPoint;
        var hit = HitTest(canvasPoint);
        pressed = hit == null ? null : FindUp<Button>(hit);
        if (pressed != null && !IsInteractable(pressed)) pressed = null;
        if (pressed != null) pressed.IsPressed = true;
        var field = hit == null ? null : FindUp<InputField>(hit);
        if (Focused != null && Focused != field) Focused.EndEdit();
        Focused = field != null && field.interactable ? field : null;
        if (Focused != null) Focused.isFocused = true;
    }

    public void PointerMove(Vector2 canvasPoint)
    {
        PointerPosition = canvasPoint;
        if (pressed != null)
        {
            var rt = pressed.GetComponent<RectTransform>();
            pressed.IsPressed = rt != null && rt.Contains(canvasPoint);
        }
    }

    public void PointerUp(Vector2 canvasPoint)
    {
        PointerPosition = null;
        var b = pressed;
        pressed = null;
        if (b == null) return;
        b.IsPressed = false;
        var rt = b.GetComponent<RectTransform>();
        if (rt != null && rt.Contains(canvasPoint) && IsInteractable(b))
        {
            LastPressed = b.gameObject;
            b.Click();
        }
    }

    /// <summary>Raised for key presses that no focused text field took.</summary>
    public event Action<Key>? KeyPressed;

    public void KeyDown(Key key)
    {
        if (Focused != null)
        {
            if (key == Key.Backspace) { Backspace(); return; }
            if (key == Key.Enter || key == Key.Escape) { Submit(); return; }
        }
        KeyPressed?.Invoke(key);
    }

    /// <summary>Text typed or pasted into the focused field.</summary>
    public void TypeText(string text)
    {
        if (Focused == null) return;
        Focused.text += text;
    }

    public void Backspace()
    {
        if (Focused == null || Focused.text.Length == 0) return;
        Focused.text = Focused.text[..^1];
    }

    public void Submit()
    {
        var f = Focused;
        Focused = null;
        f?.EndEdit();
    }

    internal void Tick(float realDt)
    {
        if (pressed != null && (pressed.gameObject.IsDestroyRequested || !pressed.gameObject.activeInHierarchy))
        {
            pressed.IsPressed = false;
            pressed = null;
        }
    }

    /// <summary>Taps a button directly, as a finger would (used by tests and the script runner).</summary>
    public bool Tap(GameObject target)
    {
        var b = target.GetComponent<Button>();
        if (b == null || !target.activeInHierarchy || !IsInteractable(b)) return false;
        LastPressed = target;
        b.Click();
        return true;
    }

    private static T? FindUp<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static bool IsInteractable(Button b)
    {
        if (!b.interactable || !b.isActiveAndEnabled) return false;
        for (var t = b.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && (!g.interactable || !g.blocksRaycasts)) return false;
        }
        return true;
    }

    /// <summary>The topmost tap-catching element under the point, or null.</summary>
    public GameObject? HitTest(Vector2 canvasPoint)
    {
        GameObject? top = null;
        var canvases = scene.FindAll<Canvas>().OrderBy(c => c.sortingOrder).ToList();
        foreach (var canvas in canvases) Walk(canvas.gameObject, canvasPoint, ref top);
        return top;
    }

    // Later in draw order = on top, so the last hit found wins.
    private static void Walk(GameObject go, Vector2 p, ref GameObject? top)
    {
        if (!go.activeSelf || go.IsDestroyRequested) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && !group.blocksRaycasts) return;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && g.raycastTarget)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && rt.Contains(p)) top = go;
        }
        foreach (var child in go.transform.Children) Walk(child.gameObject, p, ref top);
    }
}
