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

    /// <summary>
    /// Copies built ahead as a battle starts (its own stage start is out already): one of the end animation, so that the
    /// first battle's end builds none, and a second stage start, so that its pool is there when the first one is put back.
    /// </summary>
    public static void Prefill(Scene scene)
    {
        if (UI.GameOverImg?.GetComponent<PrefabSource>()?.Template is { } end) scene.Pool(end).Prefill(1);
        if (UI.StageStartTxt?.GetComponent<PrefabSource>()?.Template is { } start) scene.Pool(start).Prefill(2);
    }

    /// <summary>
    /// Starts the fall and fade on the copy (made by <see cref="Create"/>) and hands back its routine, to be waited
    /// on. Each copy keeps its fall and runs it again whenever it is shown.
    /// </summary>
    public static Routine Play(GameObject go)
    {
        var host = go.GetComponent<CanvasGroup>()!;
        var look = go.GetComponent<AnimationLook>();
        if (look == null) return new FallAndFade(go).StartOn(host);
        return (look.Fall is { IsRunning: false } ? look.Fall : look.Fall = new FallAndFade(go)).StartOn(host);
    }

    /// <summary>Falls from the start to the centre of the layer, then fades out over one second and is removed.</summary>
    internal sealed class FallAndFade(GameObject go) : RoutineBody
    {
        private const float Centre = 0f;
        private bool falling, ended;
        private float elapsed;

        protected override void Restart()
        {
            falling = true;
            ended = false;
            elapsed = 0;
        }

        public override bool MoveNext()
        {
            if (ended) return false;
            Current = null;
            if (falling)
            {
                var p = go.transform.localPosition;
                if (p.Y > Centre + 1)
                {
                    float step = Math.Clamp(FallSpeed * go.Scene.Time.deltaTime, 0f, 1f);
                    go.transform.localPosition = new Vector3(p.X, p.Y + (Centre - p.Y) * step, p.Z);
                    return true;
                }
                falling = false;
            }
            if (elapsed < FadeSeconds)
            {
                elapsed += go.Scene.Time.deltaTime;
                go.GetComponent<CanvasGroup>()!.alpha = 1 - Math.Clamp(elapsed / FadeSeconds, 0f, 1f);
                return true;
            }
            ended = true;
            go.Scene.Destroy(go);
            return false;
        }
    }

    /// <summary>The end animation of a side mode: its defeat speaks of the challenge, not of the defence line.</summary>
    public static IEnumerator SideModeGameOver(int Type) => GameOver(Type, "挑战失败", "调整思路，再试一次吧");

    /// <summary>The battle's end animation, shown at once, without a routine of the caller's to wait for it.</summary>
    public static Routine ShowGameOver(int Type) => Show(Type, null, null);

    /// <summary>
    /// The end animation: type 1 defeat shows the child "Image"; type 2 win hides it and shows the clear picture.
    /// A side mode names its own defeat (the battle's words speak of the defence line).
    /// </summary>
    public static IEnumerator GameOver(int Type, string? defeatTitle = null, string? defeatHint = null)
    {
        yield return Show(Type, defeatTitle, defeatHint);
    }

    private static Routine Show(int Type, string? defeatTitle, string? defeatHint)
    {
        var go = Create(UI.GameOverImg, UI.动画层);
        if (go == null) return default;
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
        return Play(go);
    }
}

/// <summary>
/// How a pooled animation copy looked when it was built (which parts are shown, texts, pictures, transparency), so
/// that what one showing changed (a side mode's defeat words, the clear picture, the fade) is undone for the next.
/// </summary>
public sealed class AnimationLook : Component
{
    /// <summary>The copy's fall and fade, run again at each showing.</summary>
    internal BattleAnimation.FallAndFade? Fall;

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
