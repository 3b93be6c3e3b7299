using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>What a pointer handler learns about the press it is part of (positions in canvas units).</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; internal set; }
    /// <summary>How far it moved since the previous event of this press.</summary>
    public Vector2 delta { get; internal set; }
    /// <summary>Where it went down.</summary>
    public Vector2 pressPosition { get; internal set; }
    /// <summary>Real seconds (<see cref="GameClock.unscaledTime"/>) when it went down, so a hold can be timed while paused.</summary>
    public double pressRealTime { get; internal set; }
    /// <summary>The object that took the press (a down handler, button or toggle), if any.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object being dragged, once a drag has begun.</summary>
    public GameObject? pointerDrag { get; internal set; }
    /// <summary>True from the first drag event until release.</summary>
    public bool dragging { get; internal set; }
    /// <summary>The topmost hit element under the pointer.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>Set by a handler to mark the event as dealt with (informational).</summary>
    public bool used { get; set; }
    public void Use() => used = true;
}

// A handler is called on the first object, from the topmost hit element up through its ancestors, that has one;
// every component of that object implementing the interface is called. Up, click and the drag events go to the
// object that took the matching down or begin-drag event, wherever the pointer is by then.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Called on release over the object that took the press, when no drag took it over.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Enter and exit go to every object of the hit element's ancestor chain that the pointer enters or leaves.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
/// <summary>
/// Called when the pointer leaves the object (or one of its descendants stops being under it), and when a
/// touch-style press is released: a finger that lifts has left everything.
/// </summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>Called for every pointer move once the pointer has moved past <see cref="EventSystem.DragThreshold"/>.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
