using System.Collections.Concurrent;

namespace Wavekeeper.Platform;

/// <summary>What an ad event is about: the placement, and for failures the provider's reason.</summary>
public sealed record AdEvent(string PlacementId, string Message = "");

/// <summary>
/// The eight events of a rewarded-video interface. Providers may raise them from any thread; they reach the
/// handlers on the main thread, in the order raised, in the input phase of a frame (see <see cref="IRewardedVideo.Update"/>).
/// </summary>
public interface IRewardedVideoEvents
{
    event Action<AdEvent>? Loaded;
    event Action<AdEvent>? LoadFailed;
    event Action<AdEvent>? VideoStarted;
    event Action<AdEvent>? VideoEnded;
    event Action<AdEvent>? PlayFailed;
    event Action<AdEvent>? Clicked;
    event Action<AdEvent>? Rewarded;
    event Action<AdEvent>? Closed;
}

/// <summary>Ads the provider keeps loaded by itself for the registered placements.</summary>
public interface IAutoRewardedVideo : IRewardedVideoEvents
{
    void AddAutoLoadPlacements(IReadOnlyList<string> placementIds);
    bool IsReady(string placementId);
    void Show(string placementId);
    void SetAutoLoadExtra(string placementId, IReadOnlyDictionary<string, string> extra);
}

/// <summary>Ads loaded one at a time on request.</summary>
public interface IManualRewardedVideo : IRewardedVideoEvents
{
    bool IsReady(string placementId);
    void Load(string placementId, IReadOnlyDictionary<string, string> extra);
    void Show(string placementId);
}

/// <summary>The account the ads are served for; values of the build, never of the code.</summary>
public sealed record RewardedVideoConfig(string AppId, string AppKey, bool DebugLog);

/// <summary>
/// Shows a sponsor clip on screen and reports back through the presentation: the clip started, was tapped,
/// played to its end, and left the screen. The provider decides what that means for its events.
/// </summary>
public interface IAdPresenter
{
    void Present(string placementId, AdPresentation presentation);
}

/// <summary>The callbacks of one showing; each is passed on at most once, except <see cref="Clicked"/>.</summary>
public sealed class AdPresentation(Action started, Action clicked, Action ended, Action closed)
{
    private bool startedOnce, endedOnce, closedOnce;
    public bool HasEnded => endedOnce;
    public void Started() { if (!startedOnce && !closedOnce) { startedOnce = true; started(); } }
    public void Clicked() { if (!closedOnce) clicked(); }
    /// <summary>The clip played to its end (the viewer has earned the reward).</summary>
    public void Ended() { if (!endedOnce && !closedOnce) { endedOnce = true; ended(); } }
    /// <summary>The clip left the screen, after its end or early.</summary>
    public void Closed() { if (!closedOnce) { closedOnce = true; closed(); } }
}

/// <summary>The rewarded-video facility of the device.</summary>
public interface IRewardedVideo
{
    /// <summary>Start-up: once per process; later calls are ignored.</summary>
    void Initialize(RewardedVideoConfig config);
    bool IsInitialized { get; }
    IAutoRewardedVideo Auto { get; }
    IManualRewardedVideo Manual { get; }
    /// <summary>Where clips are shown (set by the scene that draws them; null when none can be shown).</summary>
    IAdPresenter? Presenter { get; set; }
    /// <summary>Called by the scene once per frame on the main thread: advances the provider and delivers its events.</summary>
    void Update(float realDeltaTime);
}

/// <summary>
/// One rewarded-video interface's events: raised from any thread with <see cref="Post"/>, delivered on the main
/// thread by <see cref="Deliver"/>. A handler that throws is logged and does not stop the others.
/// </summary>
public class RewardedVideoChannel : IRewardedVideoEvents
{
    public enum Kind { Loaded, LoadFailed, VideoStarted, VideoEnded, PlayFailed, Clicked, Rewarded, Closed }

    private readonly ConcurrentQueue<(Kind Kind, AdEvent Event)> pending = new();

    public event Action<AdEvent>? Loaded;
    public event Action<AdEvent>? LoadFailed;
    public event Action<AdEvent>? VideoStarted;
    public event Action<AdEvent>? VideoEnded;
    public event Action<AdEvent>? PlayFailed;
    public event Action<AdEvent>? Clicked;
    public event Action<AdEvent>? Rewarded;
    public event Action<AdEvent>? Closed;

    public ILog? Log { get; set; }

    /// <summary>Events raised and not yet delivered.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Queues an event; safe from any thread.</summary>
    public void Post(Kind kind, string placementId, string message = "") => pending.Enqueue((kind, new AdEvent(placementId, message)));

    /// <summary>Delivers the queued events, in order; call on the main thread only.</summary>
    public void Deliver()
    {
        while (pending.TryDequeue(out var e))
        {
            var handler = HandlersOf(e.Kind);
            if (handler == null) continue;
            foreach (Action<AdEvent> h in handler.GetInvocationList())
            {
                try { h(e.Event); }
                catch (Exception ex) { Log?.Error($"Ad event handler {e.Kind} failed: {ex}"); }
            }
        }
    }

    /// <summary>Handlers attached to one event (tests check that handlers are attached once).</summary>
    public int HandlerCount(Kind k) => HandlersOf(k)?.GetInvocationList().Length ?? 0;

    private Action<AdEvent>? HandlersOf(Kind k) => k switch
    {
        Kind.Loaded => Loaded,
        Kind.LoadFailed => LoadFailed,
        Kind.VideoStarted => VideoStarted,
        Kind.VideoEnded => VideoEnded,
        Kind.PlayFailed => PlayFailed,
        Kind.Clicked => Clicked,
        Kind.Rewarded => Rewarded,
        _ => Closed,
    };
}
