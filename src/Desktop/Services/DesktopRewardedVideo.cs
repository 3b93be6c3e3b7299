using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>How the desktop's sponsor clips behave (host option --ads), so that each path can be seen in the window.</summary>
public enum AdMode
{
    /// <summary>A clip is ready a second or three after it is asked for.</summary>
    Ready,
    /// <summary>Loading takes 8 to 12 seconds.</summary>
    Slow,
    /// <summary>Every load fails (the automatic interface tries again a few seconds later).</summary>
    FailLoad,
    /// <summary>Clips load, but every showing fails to play.</summary>
    FailPlay,
}

/// <summary>
/// The desktop's rewarded videos: no ad network, our own sponsor clips, shown by the scene's presenter. A clip
/// "loads" after a short random delay; watched to its end it raises start, end, reward and closed, closed early
/// only start and closed. Timers follow the frames' real time, so scripted runs replay the same way.
/// </summary>
public sealed class DesktopRewardedVideo : IRewardedVideo
{
    private const float RetrySeconds = 4f;

    private readonly AdMode mode;
    private readonly ILog log;
    private readonly Random random;
    private readonly Slots auto, manual;

    public DesktopRewardedVideo(AdMode mode, ILog log, int? seed = null)
    {
        this.mode = mode;
        this.log = log;
        random = seed is int s ? new Random(s) : new Random();
        auto = new Slots(this, reloadAfterUse: true);
        manual = new Slots(this, reloadAfterUse: false);
    }

    public bool IsInitialized { get; private set; }
    public IAutoRewardedVideo Auto => auto;
    public IManualRewardedVideo Manual => manual;
    public IAdPresenter? Presenter { get; set; }

    public void Initialize(RewardedVideoConfig config)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        // The desktop has no location to ask for and no network to sign in to: the account is only logged.
        if (config.DebugLog) log.Info($"Sponsor clips ready for app {config.AppId} ({mode})");
    }

    public void Update(float realDeltaTime)
    {
        auto.Advance(realDeltaTime);
        manual.Advance(realDeltaTime);
        auto.Deliver();
        manual.Deliver();
    }

    private float LoadSeconds() => mode == AdMode.Slow ? 8f + (float)random.NextDouble() * 4f : 1f + (float)random.NextDouble() * 2f;

    private enum State { Idle, Loading, Ready, Showing }

    /// <summary>One interface (automatic or manual): its placements, where each stands, and its events.</summary>
    private sealed class Slots : RewardedVideoChannel, IAutoRewardedVideo, IManualRewardedVideo
    {
        private readonly Dictionary<string, (State State, float Left)> slots = new();
        // The placements in order of first use, so a frame's pass allocates nothing.
        private readonly List<string> ids = new();
        private readonly DesktopRewardedVideo owner;
        private readonly bool reloadAfterUse;

        public Slots(DesktopRewardedVideo owner, bool reloadAfterUse)
        {
            this.owner = owner;
            this.reloadAfterUse = reloadAfterUse;
            Log = owner.log;
        }

        private RewardedVideoChannel Events => this;

        public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds) { foreach (var id in placementIds) Load(id); }
        public void SetAutoLoadExtra(string placementId, IReadOnlyDictionary<string, string> extra) { }
        public void Load(string placementId, IReadOnlyDictionary<string, string> extra) => Load(placementId);

        public bool IsReady(string id) => slots.TryGetValue(id, out var s) && s.State == State.Ready;

        public void Load(string id)
        {
            if (!owner.IsInitialized) { Events.Post(RewardedVideoChannel.Kind.LoadFailed, id, "not initialised"); return; }
            if (slots.TryGetValue(id, out var s) && s.State != State.Idle) return;
            if (!slots.ContainsKey(id)) ids.Add(id);
            slots[id] = (State.Loading, owner.LoadSeconds());
        }

        public void Advance(float dt)
        {
            for (int i = 0; i < ids.Count; i++)
            {
                var id = ids[i];
                var (state, left) = slots[id];
                if (state != State.Loading && !(state == State.Idle && left > 0)) continue;
                left -= dt;
                if (left > 0) { slots[id] = (state, left); continue; }
                if (state == State.Idle) { slots[id] = (State.Idle, 0); Load(id); continue; }
                if (owner.mode == AdMode.FailLoad)
                {
                    // The automatic interface keeps trying, as an ad network's does.
                    slots[id] = (State.Idle, reloadAfterUse ? RetrySeconds : 0);
                    Events.Post(RewardedVideoChannel.Kind.LoadFailed, id, "no sponsor clip available");
                }
                else
                {
                    slots[id] = (State.Ready, 0);
                    Events.Post(RewardedVideoChannel.Kind.Loaded, id);
                }
            }
        }

        public void Show(string id)
        {
            if (!IsReady(id)) { Events.Post(RewardedVideoChannel.Kind.PlayFailed, id, "no clip is ready"); return; }
            var presenter = owner.Presenter;
            if (owner.mode == AdMode.FailPlay || presenter == null)
            {
                Used(id);
                Events.Post(RewardedVideoChannel.Kind.PlayFailed, id, presenter == null ? "nowhere to show the clip" : "the clip could not be played");
                return;
            }
            slots[id] = (State.Showing, 0);
            presenter.Present(id, new AdPresentation(
                started: () => Events.Post(RewardedVideoChannel.Kind.VideoStarted, id),
                clicked: () => Events.Post(RewardedVideoChannel.Kind.Clicked, id),
                ended: () =>
                {
                    Events.Post(RewardedVideoChannel.Kind.VideoEnded, id);
                    Events.Post(RewardedVideoChannel.Kind.Rewarded, id);
                },
                closed: () =>
                {
                    Events.Post(RewardedVideoChannel.Kind.Closed, id);
                    Used(id);
                }));
        }

        private void Used(string id)
        {
            slots[id] = (State.Idle, 0);
            if (reloadAfterUse) Load(id);
        }
    }
}
