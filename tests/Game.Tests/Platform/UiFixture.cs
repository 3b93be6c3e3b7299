using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Platform;

/// <summary>Small UI trees on a bare scene, for the event-system tests.</summary>
internal static class UiFixture
{
    public static GameObject Canvas(Scene s)
    {
        var go = new GameObject(s, "Canvas");
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>An element with a rectangle (and, by default, a tap-catching image) under a parent.</summary>
    public static GameObject Rect(Scene s, Transform parent, string name, Vector2 pos, Vector2 size, bool image = true)
    {
        var go = new GameObject(s, name, parent);
        go.transform.localPosition = new Vector3(pos, 0);
        go.AddComponent(new RectTransform { sizeDelta = size });
        if (image) go.AddComponent<Image>();
        return go;
    }

    public static HeadlessHost Host(Action<Scene, Transform> build)
        => new(s => build(s, Canvas(s).transform));
}

/// <summary>Records the pointer events it gets, in order.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
}
