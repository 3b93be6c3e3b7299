using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public static partial class Help
{
    /// <summary>Width of the text of the help and teaching popups.</summary>
    public const float PopupTextWidth = 820f;
    /// <summary>The text area of a popup is never shorter than this (short texts keep the box they always had)…</summary>
    public const float PopupTextMin = 450f;
    /// <summary>…nor taller than this (the box then leaves the top bar in view); a longer text scrolls inside it.</summary>
    public const float PopupTextMax = 1200f;
    private const float PopupTop = 110f;     // box top to text top: margin and title
    private const float PopupBottom = 160f;  // text bottom to box bottom: close button and margins
    /// <summary>Height of a popup's centre over the title screen, whose buttons sit in its lower third.</summary>
    public const float TitleLift = 260f;

    /// <summary>
    /// Sizes a popup made by the scene (box, title, scroll view holding <paramref name="text"/>, close button) to
    /// the text's height at its font: the box grows with the text up to a maximum, past which the text scrolls,
    /// shown from its start.
    /// </summary>
    public static void FitPopup(Label? text)
    {
        var view = text?.transform.parent?.gameObject.GetComponent<ScrollRect>();
        var box = view?.transform.parent;
        if (text == null || view == null || box == null) return;
        float needed = TextFit.PreferredHeight(text, PopupTextWidth);
        float shown = Math.Clamp(needed, PopupTextMin, PopupTextMax);
        float boxHeight = PopupTop + shown + PopupBottom;
        float top = boxHeight / 2;

        Size(box.gameObject, new Vector2(920, boxHeight));
        // Over the title the box stands higher, so that its close button leaves the title's buttons in sight.
        bool overTitle = UI.useMain?.StartMenu is { } title && title.activeInHierarchy;
        Place(box, overTitle ? MathF.Min(TitleLift, Canvas.Height / 2 - 20 - top) : 0);
        Place(box.Find("Title"), top - 60);
        float viewY = top - PopupTop - shown / 2;
        Place(view.transform, viewY);
        Size(view.gameObject, new Vector2(PopupTextWidth + 20, shown));
        Size(text.gameObject, new Vector2(PopupTextWidth, MathF.Max(needed, shown)));
        Place(box.Find("helpPanelTxt2"), viewY - shown / 2 - 10);
        Place(box.Find("Close"), -top + 80);
        view.verticalOffset = 0;
        PlaceScrollBar(view);
    }

    /// <summary>The thin bar beside a popup's text that scrolls: as long as the part shown, where it is shown.</summary>
    public static void PlaceScrollBar(ScrollRect view)
    {
        var bar = view.transform.parent?.Find("ScrollBar")?.gameObject;
        var viewRect = view.GetComponent<RectTransform>();
        if (bar == null || viewRect == null || view.content == null) return;
        float shown = viewRect.sizeDelta.Y, total = view.content.sizeDelta.Y;
        bar.SetActive(total > shown + 0.5f);
        if (!bar.activeSelf) return;
        float length = MathF.Max(40f, shown * shown / total);
        float along = view.MaxOffset > 0 ? view.verticalOffset / view.MaxOffset : 0f;
        float y = view.transform.localPosition.Y + shown / 2 - length / 2 - along * (shown - length);
        Size(bar, new Vector2(8, length));
        bar.transform.localPosition = new Vector3(viewRect.sizeDelta.X / 2 + 6, y, 0);
    }

    private static void Size(GameObject go, Vector2 size)
    {
        if (go.GetComponent<RectTransform>() is { } rt) rt.sizeDelta = size;
    }

    private static void Place(Transform? t, float y)
    {
        if (t != null) t.localPosition = new Vector3(t.localPosition.X, y, t.localPosition.Z);
    }
}
