using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The stage-start and end animations: a copy of a registry object falls from above to the centre of the
/// animation layer, then fades out over one second and is removed. The fall runs on the copy itself, so that
/// stopping the routines of whoever started it never leaves a copy stuck on the screen.
/// </summary>
public static class BattleAnimation
{
    public static readonly Vector2 StartPosition = new(0, 640);
    public const float FallSpeed = 10f;
    public const float FadeSeconds = 1f;

    /// <summary>A fresh copy of a registry object built from a template (see <see cref="PrefabSource"/>), shown under the layer.</summary>
    public static GameObject? Create(GameObject? prototype, GameObject? layer)
    {
        var source = prototype?.GetComponent<PrefabSource>();
        if (source?.Template == null || layer == null) return null;
        // Shown as every battle starts and ends: copies come from the template's pool, parked again as they finish,
        // and each is put back as it was built before it is shown.
        var go = layer.Scene.Pool(source.Template).Take(layer.transform);
        go.SetActive(true);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = new Vector3(StartPosition, 0);
        if (go.GetComponent<CanvasGroup>() == null) go.AddComponent<CanvasGroup>();
        (go.GetComponent<AnimationLook>() ?? go.AddComponent(new AnimationLook(go))).Restore();
        return go;
    }

    /// <summary>Runs the fall and fade on the copy and waits for it to finish.</summary>
    public static IEnumerator Play(GameObject go)
    {
        var host = go.GetComponent<CanvasGroup>()!;
        yield return host.StartCoroutine(FallAndFade(go));
    }

    private static IEnumerator FallAndFade(GameObject go)
    {
        var time = go.Scene.Time;
        var group = go.GetComponent<CanvasGroup>()!;
        const float centre = 0f;
        while (go.transform.localPosition.Y > centre + 1)
        {
            var p = go.transform.localPosition;
            float step = Math.Clamp(FallSpeed * time.deltaTime, 0f, 1f);
            go.transform.localPosition = new Vector3(p.X, p.Y + (centre - p.Y) * step, p.Z);
            yield return null;
        }
        for (float elapsed = 0; elapsed < FadeSeconds;)
        {
            elapsed += time.deltaTime;
            group.alpha = 1 - Math.Clamp(elapsed / FadeSeconds, 0f, 1f);
            yield return null;
        }
        go.Scene.Destroy(go);
    }

    /// <summary>The end animation of a side mode: its defeat speaks of the challenge, not of the defence line.</summary>
    public static IEnumerator SideModeGameOver(int Type) => GameOver(Type, "挑战失败", "调整思路，再试一次吧");

    /// <summary>
    /// The end animation: type 1 defeat shows the child "Image"; type 2 win hides it and shows the clear picture.
    /// A side mode names its own defeat (the battle's words speak of the defence line).
    /// </summary>
    public static IEnumerator GameOver(int Type, string? defeatTitle = null, string? defeatHint = null)
    {
        var go = Create(UI.GameOverImg, UI.动画层);
        if (go == null) yield break;
        var mark = go.transform.Find("Image");
        if (Type == 1)
        {
            mark?.gameObject.SetActive(true);
            if (defeatTitle != null && mark?.Find("Text")?.gameObject.GetComponent<Label>() is { } title) title.text = defeatTitle;
            if (defeatHint != null && mark?.Find("Hint")?.gameObject.GetComponent<Label>() is { } hint) hint.text = defeatHint;
        }
        else if (Type == 2)
        {
            mark?.gameObject.SetActive(false);
            var image = go.GetComponent<Image>();
            if (image != null) image.sprite = UI.StageClearImg;
        }
        yield return Play(go);
    }
}

/// <summary>
/// How a pooled animation copy looked when it was built (which parts are shown, texts, pictures, transparency), so
/// that what one showing changed (a side mode's defeat words, the clear picture, the fade) is undone for the next.
/// </summary>
public sealed class AnimationLook : Component
{
    private readonly List<(GameObject Part, bool Shown)> parts = new();
    private readonly List<(Label Label, string Text)> texts = new();
    private readonly List<(Image Image, Sprite? Picture)> pictures = new();
    private readonly List<(CanvasGroup Group, float Alpha)> groups = new();

    public AnimationLook(GameObject built) => Note(built.transform, isRoot: true);

    private void Note(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (!isRoot) parts.Add((go, go.activeSelf));
        if (go.GetComponent<Label>() is { } label) texts.Add((label, label.text));
        if (go.GetComponent<Image>() is { } image) pictures.Add((image, image.sprite));
        if (go.GetComponent<CanvasGroup>() is { } group) groups.Add((group, group.alpha));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Note(children[i], isRoot: false);
    }

    public void Restore()
    {
        foreach (var (part, shown) in parts) part.SetActive(shown);
        foreach (var (label, text) in texts) label.text = text;
        foreach (var (image, picture) in pictures) image.sprite = picture;
        foreach (var (group, alpha) in groups) group.alpha = alpha;
    }
}
