using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The desktop's sponsor clip, drawn by the game: a 15-second tour of one hero in three short acts, with a
/// countdown, a progress bar and a close control. It runs in real time, so a paused battle does not stop it.
/// The device's rewarded-video provider shows it through <see cref="IAdPresenter"/>.
/// </summary>
public sealed class SponsorClip : Component, IAdPresenter
{
    public const float Length = 15f;

    public GameObject Root = null!;
    public Image Backdrop = null!;
    public Image Portrait = null!;
    public Image[] Enemies = Array.Empty<Image>();
    public Image[] Shots = Array.Empty<Image>();
    public Image CoinIcon = null!;
    public Label Caption = null!;
    public Label Subtitle = null!;
    public Label Countdown = null!;
    public Slider Progress = null!;
    public Label CloseText = null!;

    private AdPresentation? showing;
    private float elapsed;
    private int hero = 1;

    /// <summary>Seconds left of the clip now showing (0 once it has played to the end).</summary>
    public float SecondsLeft => showing == null ? 0 : MathF.Max(0, Length - elapsed);
    public bool IsShowing => showing != null;

    protected override void OnDestroy()
    {
        if (Services.RewardedVideo.Presenter == this) Services.RewardedVideo.Presenter = null;
    }

    public void Present(string placementId, AdPresentation presentation)
    {
        showing?.Closed();
        showing = presentation;
        elapsed = 0;
        hero = Services.Random.Range(1, 13);
        Portrait.sprite = UI.HeroImg is { Length: > 1 } portraits ? portraits[Math.Min(hero, portraits.Length - 1)] : null;
        Root.SetActive(true);
        Root.transform.SetAsLastSibling();
        Animate();
        presentation.Started();
    }

    /// <summary>The close control (and Esc): before the end the clip is closed early and earns nothing.</summary>
    public void Close()
    {
        var p = showing;
        if (p == null) return;
        showing = null;
        Root.SetActive(false);
        UI.useSetting?.PlayPauseSound();
        p.Closed();
    }

    /// <summary>A tap on the clip itself.</summary>
    public void Click() => showing?.Clicked();

    protected override void Update()
    {
        if (showing == null) return;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= Length) showing.Ended();
        Animate();
    }

    private void Animate()
    {
        float t = MathF.Min(elapsed, Length);
        int act = Math.Min(2, (int)(t / 5f));
        float local = t - act * 5f;
        string name = GameNames.Hero(hero);

        // Act 1: the hero walks in; act 2: the hero holds the line; act 3: the reward.
        float enter = MathF.Min(1, local / 1.2f);
        float x = act == 0 ? -700 + 700 * Ease(enter) : 0;
        float bob = MathF.Sin(t * 3f) * 14f;
        Portrait.transform.localPosition = new Vector3(x, (act == 1 ? -420 : 40) + bob, 0);
        float scale = act == 1 ? 0.7f : 1f + 0.04f * MathF.Sin(t * 2f);
        Portrait.transform.localScale = new Vector3(scale, scale, 1);
        Backdrop.color = act switch
        {
            0 => Color.FromRgb(0x1D3557),
            1 => Color.FromRgb(0x2B193D),
            _ => Color.FromRgb(0x3D2B12),
        };

        for (int i = 0; i < Enemies.Length; i++)
        {
            var e = Enemies[i];
            e.gameObject.SetActive(act == 1);
            float lane = (i - (Enemies.Length - 1) / 2f) * 200f;
            float fall = (local * 180f + i * 150f) % 900f;
            e.transform.localPosition = new Vector3(lane + MathF.Sin(t * 2 + i) * 30f, 560 - fall, 0);
        }
        for (int i = 0; i < Shots.Length; i++)
        {
            var s = Shots[i];
            s.gameObject.SetActive(act == 1);
            float rise = (local * 900f + i * 260f) % 1100f;
            s.transform.localPosition = new Vector3((i % 3 - 1) * 60f, -300 + rise, 0);
        }
        CoinIcon.gameObject.SetActive(act == 2);
        float pulse = 1f + 0.12f * MathF.Sin(t * 6f);
        CoinIcon.transform.localScale = new Vector3(pulse, pulse, 1);

        (Caption.text, Subtitle.text) = act switch
        {
            0 => ("英雄巡礼：" + name, name + "已在防线就位，随时迎击来敌"),
            1 => ("守住每一道浪潮", name + "与伙伴们并肩作战，越战越强"),
            _ => ("看完即可领取奖励", "感谢观看，守潮人与你同在"),
        };

        bool done = elapsed >= Length;
        Countdown.text = done ? "奖励已到账" : MathF.Ceiling(Length - t) + " 秒";
        Progress.value = t / Length;
        CloseText.text = done ? "关闭" : "跳过";
    }

    private static float Ease(float u) => 1 - (1 - u) * (1 - u);
}
