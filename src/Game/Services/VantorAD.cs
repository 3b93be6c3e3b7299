using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The adapter between the black market and the device's rewarded videos: registers the placement, asks whether
/// an ad is ready, shows it, and turns the provider's eight events into the state line and the reward.
/// </summary>
public class VantorAD : Component
{
    private static readonly IReadOnlyDictionary<string, string> LoadExtra = new Dictionary<string, string>
    {
        ["UserId"] = "test_user_id",
        ["UserExtraData"] = "test_user_extra_data",
    };

    /// <summary>The rewarded-video slot of this build.</summary>
    public static string PlacementId => AdAccount.PlacementId;

    /// <summary>The state of the ad, as the player reads it.</summary>
    public Label? MSG;
    public Main useMain = null!;
    public ADbuff useADbuff = null!;
    /// <summary>1 while the handlers are attached to a rewarded-video interface, 0 otherwise.</summary>
    public int TooMuchCheck;

    // The interfaces the handlers are attached to; each gets them at most once.
    private readonly List<IRewardedVideoEvents> attached = new();

    private IRewardedVideo Video => Services.RewardedVideo;

    public void addAutoLoadAdPlacementID()
    {
        var auto = Video.Auto;
        Attach(auto);
        auto.AddAutoLoadPlacements(new[] { PlacementId });
    }

    public bool ADisLoad() => Video.Auto.IsReady(PlacementId);

    public void showAutoAd()
    {
        UI.useSetting?.PlayPauseSound();
        Video.Auto.Show(PlacementId);
    }

    public void setAutoLoadExtra() => Video.Auto.SetAutoLoadExtra(PlacementId, LoadExtra);

    public void loadVideo()
    {
        var manual = Video.Manual;
        if (manual.IsReady(PlacementId)) return;
        Attach(manual);
        manual.Load(PlacementId, LoadExtra);
    }

    public void showVideo()
    {
        Services.Log.Info("Developer show video....");
        Video.Manual.Show(PlacementId);
    }

    // Attaching again (the menu is opened many times) first takes the old handlers off, so one event runs each once.
    private void Attach(IRewardedVideoEvents events)
    {
        if (TooMuchCheck == 1 && attached.Contains(events)) Detach(events);
        events.Loaded += onAdLoad;
        events.LoadFailed += onAdLoadFail;
        events.VideoStarted += onAdVideoStartEvent;
        events.VideoEnded += onAdVideoEndEvent;
        events.PlayFailed += onAdVideoPlayFail;
        events.Clicked += onAdClick;
        events.Rewarded += onReward;
        events.Closed += onAdVideoClosedEvent;
        attached.Add(events);
        TooMuchCheck = 1;
    }

    private void Detach(IRewardedVideoEvents events)
    {
        events.Loaded -= onAdLoad;
        events.LoadFailed -= onAdLoadFail;
        events.VideoStarted -= onAdVideoStartEvent;
        events.VideoEnded -= onAdVideoEndEvent;
        events.PlayFailed -= onAdVideoPlayFail;
        events.Clicked -= onAdClick;
        events.Rewarded -= onReward;
        events.Closed -= onAdVideoClosedEvent;
        attached.Remove(events);
        TooMuchCheck = attached.Count > 0 ? 1 : 0;
    }

    // The provider outlives the scene: a rebuilt scene must not leave this one's handlers behind.
    protected override void OnDestroy() => DetachAll();

    private void DetachAll()
    {
        foreach (var events in attached.ToArray()) Detach(events);
    }

    // A scene rebuilt (after a save import) has its own adapter; this one's handlers then step aside.
    private bool Retired()
    {
        if (UI.useADbuff == useADbuff) return false;
        DetachAll();
        return true;
    }

    private void SetMessage(string text)
    {
        if (!Retired() && MSG != null) MSG.text = text;
    }

    private void onAdLoad(AdEvent e)
    {
        // A reload right after a failed showing keeps the failure readable rather than wiping it within a second.
        SetMessage(MSG?.text == "播放失败" ? "播放失败，新的短片已加载" : "加载成功");
        Services.Log.Info("Developer callback onAdLoad :" + e.PlacementId);
    }

    private void onAdLoadFail(AdEvent e) => SetMessage("加载失败");
    private void onAdVideoStartEvent(AdEvent e) => SetMessage("广告展示的回调");
    private void onAdVideoEndEvent(AdEvent e) => SetMessage("广告播放结束");
    private void onAdVideoPlayFail(AdEvent e) => SetMessage("播放失败");

    private void onAdClick(AdEvent e)
    {
        SetMessage("广告被点击");
        Services.Log.Info("Developer callback onAdClick :" + e.PlacementId);
    }

    private void onReward(AdEvent e)
    {
        if (Retired()) return;
        SetMessage("获得奖励");
        useADbuff.GetADBuff();
    }

    private void onAdVideoClosedEvent(AdEvent e) => SetMessage("广告关闭");
}

/// <summary>Starts the rewarded-video facility once, when the scene starts, whatever the player's consent.</summary>
public class AdStartup : Component
{
    protected override void Awake()
    {
        var video = Services.RewardedVideo;
        if (video.IsInitialized) return;
        video.Initialize(new RewardedVideoConfig(AdAccount.AppId, AdAccount.AppKey, DebugLog: true));
    }
}
