using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Wavekeeper.Platform;

/// <summary>
/// The one scene: its objects, components, clock, routines, trigger contacts, UI events and audio.
///
/// One frame (<see cref="RunFrame"/>) runs, in this order:
///   1. input and UI events queued by the host (taps, keys, typed text), then the rewarded-video events;
///   2. Start of components enabled since the last frame that have not started yet, then Update of every
///      active, enabled component that has started (both by <see cref="Component.ExecutionOrder"/>, then
///      creation order; a component added during the Update loop starts in the next frame);
///   3. routines whose wait has elapsed resume (<see cref="RoutineScheduler"/>);
///   4. trigger contacts: each overlapping pair is reported once, in the frame its overlap begins;
///   5. objects whose destruction was asked for in this frame (or whose timed destruction is due) are removed,
///      so the rest of a contact handler or routine still sees them;
///   6. layout: active layout groups arrange their active children, deepest group first, and scroll lists
///      are clamped (<see cref="LayoutSystem"/>), so what is drawn after the frame is in place.
/// </summary>
public sealed class Scene
{
    private static readonly Dictionary<Type, bool> HasUpdateCache = new();
    private static readonly Dictionary<Type, bool> HandlesContactsCache = new();
    internal const DynamicallyAccessedMemberTypes ComponentMembers = DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly Comparison<Component> ByOrderThenCreation =
        static (a, b) => OrderThenCreation(a.ExecutionOrder, a.CreationIndex, b.ExecutionOrder, b.CreationIndex);

    // The order of Awake, Start and Update: execution order, then creation number (unique).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int OrderThenCreation(int orderA, int creationA, int orderB, int creationB)
        => orderA != orderB ? orderA.CompareTo(orderB) : creationA.CompareTo(creationB);

    private readonly List<GameObject> roots = new();
    // The Update list: one entry per component with an Update of its own, ordered by execution order, then
    // creation number. Each entry carries its keys and the first frame its component may run, so the loop, the
    // search by halving and the drops of parked or destroyed components read only this array, never the
    // components they pass over. A component that leaves has its entry emptied in place; the gaps are closed up
    // in one pass before a later loop, once there are enough of them.
    private UpdateEntry[] updateEntries = new UpdateEntry[64];
    private int updateCount;
    // One bit per entry, set while its component may run at all (started, enabled on an active object, awake),
    // so that the loop steps from one such entry to the next instead of looking at each of a crowd of idle ones.
    // Bits past the last entry are always clear.
    private ulong[] mayRunBits = new ulong[1];
    private int emptiedEntries;
    // The entry the Update loop is at (-1 outside it): an entry put in before it moves it on, so none runs twice.
    private int updateCursor = -1;
    private readonly List<Component> startPending = new();
    // The frame's starts with their keys, read once each: sorting them compares numbers, not components.
    private StartKey[] startBatch = new StartKey[64];
    private readonly List<Component> awakePending = new();
    private readonly List<GameObject> destroyPending = new();
    private readonly List<GameObject> destroyBatch = new();
    private readonly List<(GameObject Target, double Left)> timedDestroy = new();
    private List<Action> inputQueue = new();
    private List<Action> inputRunning = new();
    private readonly Stack<List<Component>> componentListPool = new();
    private readonly Dictionary<Template, TemplatePool> pools = new();
    private int objectIds;
    private int componentIds;
    private int buildDepth;
    private bool componentsRemoved;
    private bool updating;

    private struct UpdateEntry
    {
        // Null once the component left the list (parked, destroyed or removed).
        public Component? Target;
        // The first frame the component may run: never while it has not started or is not enabled on an active object.
        public long RunFrom;
        public int Order;
        public int Creation;
    }

    private const long NeverRuns = long.MaxValue;

    public Scene(IServices services)
    {
        Services = services;
        Time = new GameClock();
        Routines = new RoutineScheduler(this);
        Physics = new Physics2D(this);
        Events = new EventSystem(this);
        Audio = new Mixer();
        Layout = new LayoutSystem(this);
    }

    public IServices Services { get; }
    public GameClock Time { get; }
    public RoutineScheduler Routines { get; }
    public Physics2D Physics { get; }
    public EventSystem Events { get; }
    public Mixer Audio { get; }
    /// <summary>The layout pass that arranges layout groups at the end of each frame.</summary>
    public LayoutSystem Layout { get; }
    public Camera? MainCamera { get; set; }

    /// <summary>Pictures that rich text shows with &lt;sprite name=…&gt;.</summary>
    public Dictionary<string, Sprite> InlineSprites { get; } = new();

    /// <summary>The metrics labels are laid out with: the host's fonts, or an approximation where it gave none.</summary>
    public FontSet Fonts { get; set; } = FontSet.Approximate;

    /// <summary>The window's (or test screen's) size in pixels, as the camera guard reads it.</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Raised once when the application is about to close (window closed, quit control, end of a run).</summary>
    public event Action? ApplicationQuitting;

    /// <summary>
    /// Asked when the player closes the window: false keeps it open (the game has something to ask first). Null
    /// lets the window close.
    /// </summary>
    public Func<bool>? CloseRequested { get; set; }

    public void NotifyApplicationQuit()
    {
        try { ApplicationQuitting?.Invoke(); }
        catch (Exception e) { Services.Log.Error("Quit handler failed: " + e.Message); }
    }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Components in the Update list (those with an Update of their own that are not parked in a pool; diagnostics).</summary>
    public int UpdatableCount => updateCount - emptiedEntries;

    internal int NextObjectId() => ++objectIds;

    internal void Register(GameObject go)
    {
        roots.Add(go);
        go.ListedAsRoot = true;
    }

    internal void OnParentChanged(GameObject go)
    {
        bool isRoot = go.transform.parent == null;
        if (isRoot == go.ListedAsRoot) return;
        if (isRoot) roots.Add(go);
        else RemoveRoot(go);
        go.ListedAsRoot = isRoot;
    }

    // Roots that leave are mostly the newest (shots, reused objects): searched from the end.
    private void RemoveRoot(GameObject go)
    {
        int at = ReferenceList.LastIndexOf(roots, go);
        if (at >= 0) roots.RemoveAt(at);
    }

    internal int RootIndex(GameObject go) => go.ListedAsRoot ? ReferenceList.IndexOf(roots, go) : -1;

    internal void MoveRootToEnd(GameObject go)
    {
        if (!go.ListedAsRoot || ReferenceEquals(roots[^1], go)) return;
        RemoveRoot(go);
        roots.Add(go);
    }

    /// <summary>
    /// Runs <paramref name="build"/> with Awake and OnEnable held back until it returns, so that a builder can
    /// wire every field and reference first, as a scene file or a template does.
    /// </summary>
    public void Build(Action build)
    {
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) FlushAwake();
        }
    }

    internal void RegisterComponent(Component c)
    {
        c.CreationIndex = ++componentIds;
        c.AsCollider = c as Collider2D;
        if (c.AsCollider is { } col) Physics.Add(col);
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
        if (HasUpdate(c.GetType())) { c.Updatable = true; c.UpdateOrder = c.ExecutionOrder; InsertUpdateEntry(c); }
        c.HandlesContacts = HandlesContacts(c.GetType());
        if (c.gameObject.activeInHierarchy)
        {
            if (buildDepth > 0) awakePending.Add(c);
            else { CallAwake(c); if (c.enabled) CallEnable(c); }
        }
    }

    // Whether the type overrides Update, or the contact handler (the engine's own are empty): only those are called.
    private static bool HasUpdate([DynamicallyAccessedMembers(ComponentMembers)] Type t)
        => OverridesOwn(HasUpdateCache, t, "Update", Type.EmptyTypes);

    private static bool HandlesContacts([DynamicallyAccessedMembers(ComponentMembers)] Type t)
        => OverridesOwn(HandlesContactsCache, t, nameof(Component.OnTriggerEnter2D), ContactHandlerParameters);

    private static readonly Type[] ContactHandlerParameters = [typeof(Collider2D)];

    private static bool OverridesOwn(Dictionary<Type, bool> cache, [DynamicallyAccessedMembers(ComponentMembers)] Type t, string method, Type[] parameters)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out bool has))
            {
                // The lifecycle methods are protected internal, so every override of one is a non-public method.
                var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, parameters);
                has = m != null && m.DeclaringType != typeof(Component);
                cache[t] = has;
            }
            return has;
        }
    }

    // A component comes in with the newest creation number, so its place is the end of its execution order's run.
    private void InsertUpdateEntry(Component c)
    {
        int order = c.UpdateOrder;
        int at = updateCount;
        while (at > 0 && updateEntries[at - 1].Order > order) at--;
        if (updateCount == updateEntries.Length)
        {
            Array.Resize(ref updateEntries, updateEntries.Length * 2);
            Array.Resize(ref mayRunBits, updateEntries.Length >> 6);
        }
        if (at < updateCount) Array.Copy(updateEntries, at, updateEntries, at + 1, updateCount - at);
        long runFrom = RunFromOf(c);
        updateEntries[at] = new UpdateEntry { Target = c, RunFrom = runFrom, Order = order, Creation = c.CreationIndex };
        InsertMayRunBit(at, runFrom != NeverRuns);
        c.UpdateSlot = at;
        updateCount++;
        if (updateCursor >= 0 && at <= updateCursor) updateCursor++;
        c.InUpdateList = true;
    }

    // A started component is active and enabled exactly while its OnEnable has run and its OnDisable has not
    // (destruction, removal and deactivation all disable first). One asleep by its own choice does not run either.
    private static long RunFromOf(Component c) => c.Started && c.EnabledCalled && !c.UpdateAsleep ? c.UpdateFromFrame : NeverRuns;

    internal void UpdateSleepChanged(Component c)
    {
        if (c.Updatable) SyncUpdateEntry(c);
    }

    // The Update list is ordered by execution order, then creation number: an entry is found where it was last
    // seen, or else by halving its keys.
    private int UpdateEntryIndex(Component c)
    {
        var entries = updateEntries;
        int seen = c.UpdateSlot;
        if ((uint)seen < (uint)updateCount && ReferenceEquals(entries[seen].Target, c)) return seen;
        int order = c.UpdateOrder, creation = c.CreationIndex;
        int lo = 0, hi = updateCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            ref var m = ref entries[mid];
            int cmp = OrderThenCreation(m.Order, m.Creation, order, creation);
            if (cmp == 0)
            {
                if (!ReferenceEquals(m.Target, c)) return -1;
                c.UpdateSlot = mid;
                return mid;
            }
            if (cmp < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>Tells the component's entry that it may now run or not (started, enabled, disabled, taken).</summary>
    private void SyncUpdateEntry(Component c)
    {
        if (!c.InUpdateList) return;
        int at = UpdateEntryIndex(c);
        if (at < 0) return;
        long runFrom = RunFromOf(c);
        updateEntries[at].RunFrom = runFrom;
        SetMayRunBit(at, runFrom != NeverRuns);
    }

    // Moves the bits of the entries from the given place on up by one (as their entries move) and sets the new one's.
    private void InsertMayRunBit(int at, bool mayRun)
    {
        var bits = mayRunBits;
        int word = at >> 6;
        for (int w = updateCount >> 6; w > word; w--) bits[w] = (bits[w] << 1) | (bits[w - 1] >> 63);
        ulong below = (1UL << (at & 63)) - 1;
        ulong old = bits[word];
        bits[word] = (old & below) | ((old & ~below) << 1) | (mayRun ? 1UL << (at & 63) : 0);
    }

    private void SetMayRunBit(int at, bool mayRun)
    {
        if (mayRun) mayRunBits[at >> 6] |= 1UL << (at & 63);
        else mayRunBits[at >> 6] &= ~(1UL << (at & 63));
    }

    // The first entry from the given place on that may run, or the entry count when there is none.
    private int NextMayRun(int from)
    {
        int count = updateCount;
        if (from >= count) return count;
        var bits = mayRunBits;
        int word = from >> 6, lastWord = (count - 1) >> 6;
        ulong w = bits[word] & (~0UL << (from & 63));
        while (w == 0)
        {
            if (++word > lastWord) return count;
            w = bits[word];
        }
        return (word << 6) + BitOperations.TrailingZeroCount(w);
    }

    // Empties the component's entry in place (safe within the Update loop); the gap is closed up later.
    private void LeaveUpdateList(Component c)
    {
        if (!c.InUpdateList) return;
        c.InUpdateList = false;
        int at = UpdateEntryIndex(c);
        if (at < 0) return;
        updateEntries[at] = new UpdateEntry { RunFrom = NeverRuns, Order = updateEntries[at].Order, Creation = updateEntries[at].Creation };
        SetMayRunBit(at, false);
        emptiedEntries++;
    }

    // Closes up the emptied entries in one pass, keeping the order of the others.
    private void CloseUpUpdateEntries()
    {
        var entries = updateEntries;
        var bits = mayRunBits;
        Array.Clear(bits);
        int kept = 0;
        for (int i = 0; i < updateCount; i++)
        {
            if (entries[i].Target == null) continue;
            if (entries[i].RunFrom != NeverRuns) bits[kept >> 6] |= 1UL << (kept & 63);
            entries[kept++] = entries[i];
        }
        Array.Clear(entries, kept, updateCount - kept);
        updateCount = kept;
        emptiedEntries = 0;
    }

    private List<Component> RentList() => componentListPool.Count > 0 ? componentListPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        componentListPool.Push(list);
    }

    private void FlushAwake()
    {
        if (awakePending.Count == 0) return;
        // Awake may build more objects (and so flush again): work on a list of our own.
        var batch = RentList();
        batch.AddRange(awakePending);
        awakePending.Clear();
        batch.Sort(ByOrderThenCreation);
        foreach (var c in batch)
            if (c.gameObject.activeInHierarchy && !c.gameObject.IsDestroyed) CallAwake(c);
        foreach (var c in batch)
            if (c.gameObject.activeInHierarchy && c.enabled && !c.gameObject.IsDestroyed) CallEnable(c);
        ReturnList(batch);
    }

    private void CallAwake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Guard(c, Lifecycle.Awake);
    }

    internal void CallEnable(Component c)
    {
        if (!c.Awoken || c.EnabledCalled) return;
        c.EnabledCalled = true;
        if (c.Updatable) SyncUpdateEntry(c);
        if (c.AsCollider is { } col) Physics.Enabled(col);
        // Start runs before the first Update after the component is first enabled on an active object.
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; startPending.Add(c); }
        Guard(c, Lifecycle.OnEnable);
    }

    internal void CallDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c.Updatable) SyncUpdateEntry(c);
        if (c.AsCollider is { } col) Physics.Disabled(col);
        Guard(c, Lifecycle.OnDisable);
    }

    private enum Lifecycle { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // Calls one lifecycle method; a failure is logged and never escapes into the caller (no delegate per call).
    private void Guard(Component c, Lifecycle what)
    {
        try
        {
            switch (what)
            {
                case Lifecycle.Awake: c.Awake(); break;
                case Lifecycle.OnEnable: c.OnEnable(); break;
                case Lifecycle.Start: c.Start(); break;
                case Lifecycle.OnDisable: c.OnDisable(); break;
                case Lifecycle.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Services.Log.Error($"{what} of {c.GetType().Name} on '{c.gameObject.Name}' failed: {e}");
        }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        var batch = activeBatches.Count > 0 ? activeBatches.Pop() : new ComponentBatch();
        CollectActive(go, batch);
        var items = batch.Items;
        int count = batch.Count;
        if (buildDepth > 0 && nowActive)
        {
            for (int i = 0; i < count; i++) { var c = items[i].Component; if (!c.Awoken) awakePending.Add(c); else if (c.enabled) CallEnable(c); }
        }
        else if (nowActive)
        {
            for (int i = 0; i < count; i++) CallAwake(items[i].Component);
            for (int i = 0; i < count; i++) { var c = items[i].Component; if (c.enabled && c.gameObject.activeInHierarchy) CallEnable(c); }
        }
        else
        {
            for (int i = 0; i < count; i++) CallDisable(items[i].Component);
            StopRoutinesBelow(go);
        }
        batch.Clear();
        activeBatches.Push(batch);
    }

    // The components an activation change reaches, copied before any handler runs (handlers may change the tree).
    // Kept in a struct apiece: storing a component into an array of them needs no check of its type.
    private struct BatchItem { public Component Component; }

    private sealed class ComponentBatch
    {
        public BatchItem[] Items = new BatchItem[16];
        public int Count;

        public void Add(Component c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++].Component = c;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    // One batch per activation change under way (a handler may activate or hide other objects).
    private readonly Stack<ComponentBatch> activeBatches = new();

    // The components of go and of the descendants whose own flag is on.
    private static void CollectActive(GameObject go, ComponentBatch into)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) into.Add(comps[i]);
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeSelf) CollectActive(children[i].gameObject, into);
    }

    private void StopRoutinesBelow(GameObject go)
    {
        Routines.StopAllOf(go);
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) StopRoutinesBelow(children[i].gameObject);
    }

    public GameObject Instantiate(Template template, Vector3 position, Transform? parent = null)
        => InstantiateCore(template, parent, position);

    public GameObject Instantiate(Template template, Transform? parent = null)
        => InstantiateCore(template, parent, null);

    private GameObject InstantiateCore(Template template, Transform? parent, Vector3? position)
    {
        GameObject? go = null;
        Build(() => go = template.Build(this, parent, position));
        return go!;
    }

    /// <summary>Marks the object and its descendants; they are removed at the end of the frame.</summary>
    public void Destroy(GameObject? target)
    {
        if (target == null || target.IsDestroyRequested || target.IsDestroyed) return;
        MarkDestroy(target);
        destroyPending.Add(target);
    }

    /// <summary>The reuse pool of a template in this scene, made on first use (see <see cref="TemplatePool"/>).</summary>
    public TemplatePool Pool(Template template)
    {
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new TemplatePool(this, template);
        return pool;
    }

    /// <summary>Lets an object go at once: one a pool made is parked there for reuse, any other is destroyed.</summary>
    public void Release(GameObject? target)
    {
        if (target == null || target.IsDestroyRequested || target.IsDestroyed) return;
        if (target.Pool != null) target.Pool.Park(target);
        else Destroy(target);
    }

    // A parked object leaves the Update list (a pool may hold hundreds); its take puts it back as a new one.
    internal void LeaveUpdates(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Updatable) LeaveUpdateList(c);
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) LeaveUpdates(children[i].gameObject);
    }

    // A reused object gets fresh creation numbers, so that draws, Updates and contacts order it as a new one.
    internal void Renumber(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Still in the list (taken while live): it leaves its old place for its new one.
            if (c.Updatable) LeaveUpdateList(c);
            // The physics keeps enabled colliders by creation number: out under the old one, in under the new.
            var col = c.AsCollider;
            bool wasEnabled = col != null && col.EnabledLayer >= 0;
            if (wasEnabled) Physics.Disabled(col!);
            c.CreationIndex = ++componentIds;
            if (wasEnabled) Physics.Enabled(col!);
            // Taken during the Update loop, it may come again later in this frame's loop: like a new one, it waits.
            if (updating) c.UpdateFromFrame = Time.frameCount + 1;
            if (c.Updatable) InsertUpdateEntry(c);
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Renumber(children[i].gameObject);
    }

    /// <summary>Destroys after the given seconds of game time.</summary>
    public void Destroy(GameObject? target, float delaySeconds)
    {
        if (target == null || target.IsDestroyed) return;
        if (delaySeconds <= 0) { Destroy(target); return; }
        timedDestroy.Add((target, delaySeconds));
    }

    private static void MarkDestroy(GameObject go)
    {
        go.IsDestroyRequested = true;
        // By index: a foreach over the read-only list would box its enumerator at every destroy.
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroy(children[i].gameObject);
    }

    /// <summary>A scene shown in this one's place for a while (see <see cref="SceneVisit"/>); null when there is none.</summary>
    public SceneVisit? Visit { get; set; }

    /// <summary>The scene the host shows: the visit's while one is on, else this one. Drops a visit that has ended.</summary>
    public Scene Shown
    {
        get
        {
            if (Visit is { Ended: true }) Visit = null;
            return Visit?.Scene ?? this;
        }
    }

    /// <summary>Queues an input action for phase 1 of the next frame (host input, taps in tests).</summary>
    public void QueueInput(Action action) => inputQueue.Add(action);

    /// <summary>
    /// Runs the input phase and the layout only: no time passes and nothing updates, starts or resumes (a replay
    /// stopped on a frame still takes the taps of its own controls).
    /// </summary>
    public void RunStill(float realDt)
    {
        RunInput(realDt);
        FlushDestroy();
        Layout.Run();
    }

    /// <summary>The queued input actions, then the UI events.</summary>
    private void RunInput(float realDt)
    {
        if (inputQueue.Count > 0)
        {
            (inputQueue, inputRunning) = (inputRunning, inputQueue);
            foreach (var a in inputRunning)
            {
                try { a(); }
                catch (Exception e) { Services.Log.Error($"Input handler failed: {e}"); }
            }
            inputRunning.Clear();
        }
        Events.Tick(realDt);
    }

    /// <summary>Runs one whole frame with the given game and real frame times (see the class comment for the order).</summary>
    public void RunFrame(float gameDt, float realDt)
    {
        Time.frameCount++;
        Time.deltaTime = gameDt;
        Time.unscaledDeltaTime = realDt;
        Time.time += gameDt;
        Time.unscaledTime += realDt;
        PhaseTimes?.Start();

        // 1. input
        RunInput(realDt);
        // Ad providers answer whenever they like; their events reach the game here, on the main thread.
        Services.RewardedVideo.Update(realDt);

        var times = PhaseTimes;
        long mark = times != null ? times.Mark(FramePhase.Input, 0) : 0;

        // 2. start, then update
        RunStarts();
        RunUpdates();
        if (times != null) mark = times.Mark(FramePhase.Update, mark);

        // 3. routines
        Routines.Resume(gameDt, realDt);
        if (times != null) mark = times.Mark(FramePhase.Routines, mark);

        // 4. trigger contacts
        Physics.ReportContacts();
        if (times != null) mark = times.Mark(FramePhase.Contacts, mark);

        // 5. end-of-frame destruction
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, left) = timedDestroy[i];
            left -= gameDt;
            if (left <= 1e-6 || target.IsDestroyed)
            {
                timedDestroy.RemoveAt(i);
                if (!target.IsDestroyed) Destroy(target);
            }
            else timedDestroy[i] = (target, left);
        }
        FlushDestroy();

        if (times != null) mark = times.Mark(FramePhase.Destruction, mark);

        // 6. layout
        Layout.Run();
        times?.Mark(FramePhase.Layout, mark);
    }

    /// <summary>When set, each frame adds the time of its phases there (benchmarks); null costs nothing.</summary>
    public FramePhaseTimes? PhaseTimes { get; set; }

    private void RunStarts()
    {
        int count = startPending.Count;
        if (count == 0) return;
        if (startBatch.Length < count) startBatch = new StartKey[Math.Max(count, startBatch.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            var c = startPending[i];
            c.StartQueued = false;
            startBatch[i] = new StartKey(c.ExecutionOrder, c.CreationIndex, c);
        }
        startPending.Clear();
        var batch = startBatch.AsSpan(0, count);
        batch.Sort();
        foreach (ref readonly var key in batch)
        {
            var c = key.Component;
            // One disabled again before its Start is queued anew when it is next enabled.
            if (c.Started || c.gameObject.IsDestroyed || !c.isActiveAndEnabled || !c.Awoken) continue;
            c.Started = true;
            if (c.Updatable) SyncUpdateEntry(c);
            Guard(c, Lifecycle.Start);
        }
        batch.Clear();
    }

    // A start with its keys, read once as the batch is taken.
    private readonly record struct StartKey(int Order, int Creation, Component Component) : IComparable<StartKey>
    {
        public int CompareTo(StartKey other) => OrderThenCreation(Order, Creation, other.Order, other.Creation);
    }

    private void RunUpdates()
    {
        // Emptied entries cost the loop one look at the array each; closing them up is a pass over all of it.
        if (emptiedEntries > 0 && emptiedEntries * 8 >= updateCount) CloseUpUpdateEntries();
        long frame = Time.frameCount;
        updating = true;
        // The entries are read again after each Update: one may add or take out components (never shifting an
        // entry already passed, see InsertUpdateEntry; emptied ones stay in place until the loop is over). Only
        // those that may run at all are visited, in the same order.
        for (updateCursor = NextMayRun(0); updateCursor < updateCount; updateCursor = NextMayRun(updateCursor + 1))
        {
            ref var entry = ref updateEntries[updateCursor];
            if (entry.RunFrom > frame) continue;
            var c = entry.Target!;
            try { c.Update(); }
            catch (Exception e) { Services.Log.Error($"Update of {c.GetType().Name} on '{c.gameObject.Name}' failed: {e}"); }
        }
        updateCursor = -1;
        updating = false;
    }

    private void FlushDestroy()
    {
        // OnDestroy handlers may destroy more objects; those go in the same frame (bounded against loops).
        for (int round = 0; destroyPending.Count > 0 && round < 16; round++)
        {
            destroyBatch.AddRange(destroyPending);
            destroyPending.Clear();
            foreach (var go in destroyBatch)
            {
                if (go.Pool != null && !go.Parked && !go.IsDestroyed) ParkDestroyed(go);
                else RemoveTree(go, true);
            }
            destroyBatch.Clear();
            componentsRemoved = true;
        }
        if (!componentsRemoved) return;
        if (startPending.Count > 0) startPending.RemoveAll(static c => c.gameObject.IsDestroyed);
        componentsRemoved = false;
    }

    // An object a pool made, destroyed by its own rule, was treated as destroyed for the rest of its frame;
    // now it waits in its pool instead of being taken apart (OnDisable runs and its routines stop; OnDestroy does not).
    private void ParkDestroyed(GameObject go)
    {
        UnmarkDestroy(go);
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
            if (timedDestroy[i].Target == go) timedDestroy.RemoveAt(i);
        go.Pool!.Park(go);
    }

    private static void UnmarkDestroy(GameObject go)
    {
        go.IsDestroyRequested = false;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) UnmarkDestroy(children[i].gameObject);
    }

    private void RemoveTree(GameObject go, bool isTop)
    {
        if (go.IsDestroyed) return;
        bool wasActive = go.activeInHierarchy;
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) RemoveTree(children[i].gameObject, false);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (wasActive) CallDisable(c);
            if (c.Awoken) Guard(c, Lifecycle.OnDestroy);
            if (c.Updatable) LeaveUpdateList(c);
            if (c is Collider2D col) Physics.Remove(col);
            if (c is Camera cam && MainCamera == cam) MainCamera = null;
        }
        Routines.StopAllOf(go);
        go.IsDestroyed = true;
        go.IsDestroyRequested = true;
        if (isTop)
        {
            go.transform.DetachAll();
            if (go.ListedAsRoot) RemoveRoot(go);
            go.ListedAsRoot = false;
        }
    }

    /// <summary>Lays out every layout group now, as the end of the frame would (positions needed within the frame).</summary>
    public void ForceUpdateCanvases() => Layout.Run();

    /// <summary>Removes a single component (engine-style Destroy of a component).</summary>
    public void DestroyComponent(Component c)
    {
        if (c.Removed) return;
        if (c.gameObject.activeInHierarchy) CallDisable(c);
        if (c.Awoken) Guard(c, Lifecycle.OnDestroy);
        if (c is Collider2D col) Physics.Remove(col);
        Routines.StopAll(c);
        c.gameObject.RemoveComponentInternal(c);
        c.Removed = true;
        if (c.Updatable) LeaveUpdateList(c);
        startPending.Remove(c);
    }

    /// <summary>
    /// The first active object of that name, searching every tree depth-first. A path "a/b" finds the object a
    /// anywhere and then its child b (one level per segment).
    /// </summary>
    public GameObject? Find(string name) => FindPath(name, false);

    /// <summary>Like <see cref="Find"/> but also inactive objects (tests, the host's script runner).</summary>
    public GameObject? FindIncludingInactive(string name) => FindPath(name, true);

    private GameObject? FindPath(string name, bool includeInactive)
    {
        int slash = name.IndexOf('/');
        if (slash <= 0 || slash == name.Length - 1) return FindIn(roots, name, includeInactive);
        var first = FindIn(roots, name[..slash], includeInactive);
        var found = first?.transform.Find(name[(slash + 1)..])?.gameObject;
        return found != null && (includeInactive || found.activeInHierarchy) ? found : null;
    }

    private static GameObject? FindIn(IReadOnlyList<GameObject> list, string name, bool includeInactive)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var found = FindBelow(list[i], name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindBelow(GameObject go, string name, bool includeInactive)
    {
        if (go.IsDestroyRequested) return null;
        if (!includeInactive && !go.activeSelf) return null;
        if (go.Name == name) return go;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindBelow(children[i].gameObject, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of a type on live objects (active ones unless asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>Like <see cref="FindAll{T}(bool)"/>, filling a list the caller reuses (cleared first).</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var r in roots)
            if (!r.IsDestroyRequested) r.CollectInChildren(results, includeInactive);
    }
}
