using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// Turns pointer, wheel and key input (positions in canvas units) into UI events. The topmost element under the
/// pointer that catches taps is the hit; each pointer event goes to the first object, from the hit up through
/// its ancestors, that has a handler for it (see <see cref="IPointerDownHandler"/>). A press goes to the down
/// handler or, failing one, the click handler (buttons and toggles are both); release sends up to that object
/// and a click when the pointer is still over it. Moving past <see cref="DragThreshold"/> starts a drag on the
/// nearest drag handler (a scroll list, a slider, a joystick); when that is another object than the pressed one,
/// the press is cancelled, so dragging a list never clicks the button it started on.
/// Hosts and tests call these through <see cref="Scene.QueueInput"/> so that they run in the input phase of a frame.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene scene;
    private readonly List<GameObject> hovered = new();
    private readonly List<GameObject> chainBuffer = new();
    private readonly List<Canvas> canvasBuffer = new();
    private readonly List<Component> handlerBuffer = new();
    private PointerEventData? press;
    private GameObject? dragCandidate;

    internal EventSystem(Scene scene) => this.scene = scene;

    /// <summary>Canvas units the pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Where the pointer is, in canvas units; null when it is up.</summary>
    public Vector2? PointerPosition { get; private set; }
    /// <summary>Where the pointer was last seen, up or down (the wheel scrolls what is under it).</summary>
    public Vector2? LastPointerPosition { get; private set; }
    /// <summary>The object of the last click.</summary>
    public GameObject? LastPressed { get; private set; }
    public InputField? Focused { get; private set; }
    /// <summary>The current press, while the pointer is down.</summary>
    public PointerEventData? CurrentPress => press;
    /// <summary>Real seconds the pointer has been held down, or null when it is up.</summary>
    public double? PressedFor => press == null ? null : scene.Time.unscaledTime - press.pressRealTime;

    /// <summary>Raised for key presses that no focused text field took.</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>When set, sees each key before the <see cref="KeyPressed"/> listeners; true keeps it from them.</summary>
    public Func<Key, bool>? KeyFilter { get; set; }

    public void PointerDown(Vector2 canvasPoint)
    {
        if (press != null) PointerUp(press.position); // a lost release: finish the old press first
        PointerPosition = canvasPoint;
        LastPointerPosition = canvasPoint;
        var hit = HitTest(canvasPoint);
        var data = new PointerEventData
        {
            position = canvasPoint,
            pressPosition = canvasPoint,
            pressRealTime = scene.Time.unscaledTime,
            pointerCurrentRaycast = hit,
        };
        press = data;
        UpdateHover(hit, data);

        var field = hit == null ? null : FindUp<InputField>(hit);
        if (Focused != null && Focused != field) Unfocus();
        if (field != null && field.interactable && field.isActiveAndEnabled && GroupsAllow(field.transform)) Focus(field);

        var downTarget = Send<IPointerDownHandler>(hit, data, static (h, e) => h.OnPointerDown(e));
        data.pointerPress = downTarget ?? FindHandler<IPointerClickHandler>(hit);
        dragCandidate = FindHandler<IDragHandler>(hit);
    }

    public void PointerMove(Vector2 canvasPoint)
    {
        LastPointerPosition = canvasPoint;
        var data = press;
        var hit = HitTest(canvasPoint);
        if (data == null)
        {
            UpdateHover(hit, new PointerEventData { position = canvasPoint, pointerCurrentRaycast = hit });
            return;
        }
        PointerPosition = canvasPoint;
        data.delta = canvasPoint - data.position;
        data.position = canvasPoint;
        data.pointerCurrentRaycast = hit;
        UpdateHover(hit, data);

        // A control that took the press and drags itself (a slider, a stick) follows from the first move.
        float threshold = dragCandidate == data.pointerPress ? 0f : DragThreshold;
        if (!data.dragging && dragCandidate != null && Vector2.Distance(canvasPoint, data.pressPosition) >= threshold)
        {
            data.dragging = true;
            data.pointerDrag = dragCandidate;
            SendTo<IBeginDragHandler>(dragCandidate, data, static (h, e) => h.OnBeginDrag(e));
            if (data.pointerPress != null && data.pointerPress != dragCandidate)
            {
                SendTo<IPointerUpHandler>(data.pointerPress, data, static (h, e) => h.OnPointerUp(e));
                data.pointerPress = null;
            }
        }
        if (data.dragging && data.pointerDrag != null)
            SendTo<IDragHandler>(data.pointerDrag, data, static (h, e) => h.OnDrag(e));
    }

    public void PointerUp(Vector2 canvasPoint)
    {
        var data = press;
        press = null;
        PointerPosition = null;
        LastPointerPosition = canvasPoint;
        if (data == null) return;
        var hit = HitTest(canvasPoint);
        data.delta = canvasPoint - data.position;
        data.position = canvasPoint;
        data.pointerCurrentRaycast = hit;

        var pressed = data.pointerPress;
        if (pressed != null)
        {
            SendTo<IPointerUpHandler>(pressed, data, static (h, e) => h.OnPointerUp(e));
            if (!data.dragging && FindHandler<IPointerClickHandler>(hit) == pressed)
            {
                if (pressed.GetComponent<Button>() is { } b && IsInteractable(b)) LastPressed = pressed;
                SendTo<IPointerClickHandler>(pressed, data, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (data.dragging && data.pointerDrag != null)
            SendTo<IEndDragHandler>(data.pointerDrag, data, static (h, e) => h.OnEndDrag(e));
        dragCandidate = null;
        // A lifted finger has left everything it was over.
        UpdateHover(null, data);
    }

    /// <summary>Mouse wheel over the last pointer position: scrolls the list under it (positive shows earlier items).</summary>
    public void Scroll(float delta)
    {
        if (LastPointerPosition is Vector2 p) Scroll(p, delta);
    }

    /// <summary>Mouse wheel at a canvas point: scrolls the nearest list above the hit element.</summary>
    public void Scroll(Vector2 canvasPoint, float delta)
    {
        LastPointerPosition = canvasPoint;
        var hit = HitTest(canvasPoint);
        if (hit != null && FindUp<ScrollRect>(hit) is { } list && list.isActiveAndEnabled) list.Scroll(delta);
    }

    private readonly HashSet<Key> heldKeys = new();

    /// <summary>Keys that steer while held (the host reports presses and releases of them).</summary>
    public bool IsKeyHeld(Key key) => heldKeys.Contains(key);

    public void SetKeyHeld(Key key, bool held)
    {
        if (held) heldKeys.Add(key);
        else heldKeys.Remove(key);
    }

    public void KeyDown(Key key)
    {
        if (Focused != null)
        {
            if (key == Key.Backspace) { Backspace(); return; }
            if (key == Key.Enter) { Submit(); return; }
            // Escape leaves the field (end of editing) without submitting it.
            if (key == Key.Escape) { Unfocus(); return; }
        }
        if (KeyFilter?.Invoke(key) == true) return;
        KeyPressed?.Invoke(key);
    }

    /// <summary>Text typed or pasted into the focused field (filtered and limited by the field).</summary>
    public void TypeText(string text)
    {
        if (Focused == null || string.IsNullOrEmpty(text)) return;
        Focused.text += text;
    }

    /// <summary>Pastes the clipboard into the focused field; false when nothing could be pasted.</summary>
    public bool Paste()
    {
        if (Focused == null) return false;
        string? text;
        try { text = scene.Services.Clipboard.GetText(); }
        catch (Exception e) { scene.Services.Log.Warning($"Clipboard could not be read: {e.Message}"); return false; }
        if (string.IsNullOrEmpty(text)) return false;
        if (Focused.pasteReplaces) Focused.text = text;
        else TypeText(text);
        return true;
    }

    public void Backspace()
    {
        if (Focused == null || Focused.text.Length == 0) return;
        var t = Focused.text;
        // Never split a surrogate pair: remove the whole last character.
        int cut = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? 2 : 1;
        Focused.text = t[..^cut];
    }

    /// <summary>Ends editing of the focused field (Enter): raises its submit and end-edit events.</summary>
    public void Submit()
    {
        var f = Focused;
        if (f == null) return;
        Focused = null;
        f.Submit();
    }

    /// <summary>Gives the field the keyboard focus (a tap does this; tests may too).</summary>
    public void Focus(InputField field)
    {
        if (Focused == field) return;
        if (Focused != null) Unfocus();
        Focused = field;
        field.isFocused = true;
    }

    private void Unfocus()
    {
        var f = Focused;
        Focused = null;
        f?.EndEdit();
    }

    internal void Tick(float realDt)
    {
        if (Focused != null && (Focused.gameObject.IsDestroyRequested || !Focused.isActiveAndEnabled)) Unfocus();
        var data = press;
        if (data == null) return;
        // A control hidden or destroyed under a held pointer lets go of the press.
        if (data.pointerPress != null && !IsLive(data.pointerPress))
        {
            foreach (var b in data.pointerPress.Components) if (b is Button button) button.ReleasePress();
            data.pointerPress = null;
        }
        if (data.pointerDrag != null && !IsLive(data.pointerDrag)) data.pointerDrag = null;
        if (dragCandidate != null && !IsLive(dragCandidate)) dragCandidate = null;
        for (int i = hovered.Count - 1; i >= 0; i--)
            if (!IsLive(hovered[i])) hovered.RemoveAt(i);
    }

    private static bool IsLive(GameObject go) => go.activeInHierarchy && !go.IsDestroyRequested;

    /// <summary>Taps a control directly, as a finger would, skipping the hit test (tests and the script runner).</summary>
    public bool Tap(GameObject target)
    {
        if (!target.activeInHierarchy || target.IsDestroyRequested) return false;
        var data = new PointerEventData { pointerPress = target, pointerCurrentRaycast = target, pressRealTime = scene.Time.unscaledTime };
        if (target.GetComponent<Button>() is { } b)
        {
            if (!IsInteractable(b)) return false;
            LastPressed = target;
            b.Click();
            return true;
        }
        if (target.GetComponent<Toggle>() is { } toggle)
        {
            if (!toggle.IsInteractable()) return false;
            toggle.isOn = !toggle.isOn;
            return true;
        }
        if (target.GetComponent<InputField>() is { } field)
        {
            if (!field.interactable || !field.isActiveAndEnabled || !GroupsAllow(field.transform)) return false;
            Focus(field);
            return true;
        }
        if (FindHandler<IPointerClickHandler>(target) == target)
        {
            SendTo<IPointerClickHandler>(target, data, static (h, e) => h.OnPointerClick(e));
            return true;
        }
        return false;
    }

    public static bool IsInteractable(Button b) => b.interactable && b.isActiveAndEnabled && GroupsAllow(b.transform);

    /// <summary>False when a canvas group above (or on) the object turns interaction or taps off.</summary>
    public static bool GroupsAllow(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable || !g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The topmost tap-catching element under the point, or null.</summary>
    public GameObject? HitTest(Vector2 canvasPoint)
    {
        GameObject? top = null;
        canvasBuffer.Clear();
        foreach (var root in scene.Roots) CollectCanvases(root);
        // Stable insertion sort by sorting order: equal orders keep scene order.
        for (int i = 1; i < canvasBuffer.Count; i++)
        {
            var c = canvasBuffer[i];
            int j = i - 1;
            while (j >= 0 && canvasBuffer[j].sortingOrder > c.sortingOrder) { canvasBuffer[j + 1] = canvasBuffer[j]; j--; }
            canvasBuffer[j + 1] = c;
        }
        foreach (var canvas in canvasBuffer) Walk(canvas.gameObject, canvasPoint, ref top);
        canvasBuffer.Clear();
        return top;
    }

    private void CollectCanvases(GameObject go)
    {
        if (!go.activeSelf || go.IsDestroyRequested) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled)
        {
            if (!canvas.isWorldSpace) canvasBuffer.Add(canvas);
            return;
        }
        foreach (var child in go.transform.Children) CollectCanvases(child.gameObject);
    }

    // Later in draw order = on top, so the last hit found wins.
    private static void Walk(GameObject go, Vector2 p, ref GameObject? top)
    {
        if (!go.activeSelf || go.IsDestroyRequested) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null && CatchesTaps(go) && rt.Contains(p)) top = go;
        // Children of a clipping rectangle (a scroll list's viewport) cannot be hit outside it.
        if (rt != null && UiClip.Clips(go) && !rt.Contains(p)) return;
        foreach (var child in go.transform.Children) Walk(child.gameObject, p, ref top);
    }

    private static bool CatchesTaps(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            if (c is Graphic g) { if (g.raycastTarget) return true; }
            // Controls take taps over their whole rectangle even without a picture of their own.
            else if (c is Slider or ScrollRect or InputField or Joystick) return true;
        }
        return false;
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

    /// <summary>The first object from <paramref name="go"/> up that has an active, enabled handler of that kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private GameObject? Send<T>(GameObject? hit, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(hit);
        if (target != null) SendTo(target, data, call);
        return target;
    }

    // Calls every active handler of the object; a failing handler is logged and the others still run.
    private void SendTo<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        handlerBuffer.Clear();
        foreach (var c in target.Components) if (c is T && c.isActiveAndEnabled) handlerBuffer.Add(c);
        // Copy out, since a handler may add or remove components or start another event.
        var handlers = handlerBuffer.ToArray();
        handlerBuffer.Clear();
        foreach (var c in handlers)
        {
            try { call((T)(object)c, data); }
            catch (Exception e) { scene.Services.Log.Error($"{typeof(T).Name} of {c.GetType().Name} on '{target.Name}' failed: {e}"); }
        }
    }

    // Sends exit to the objects of the old chain that are not under the pointer any more, then enter to the new ones.
    private void UpdateHover(GameObject? hit, PointerEventData data)
    {
        chainBuffer.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) chainBuffer.Add(t.gameObject);
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var go = hovered[i];
            if (chainBuffer.Contains(go)) continue;
            hovered.RemoveAt(i);
            if (IsLive(go)) SendTo<IPointerExitHandler>(go, data, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = chainBuffer.Count - 1; i >= 0; i--)
        {
            var go = chainBuffer[i];
            if (hovered.Contains(go)) continue;
            hovered.Add(go);
            SendTo<IPointerEnterHandler>(go, data, static (h, e) => h.OnPointerEnter(e));
        }
        chainBuffer.Clear();
    }
}
