using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// A behaviour attached to a scene object. Override the lifecycle methods you need; they are called by
/// the scene in the frame order documented on <see cref="Scene"/>.
/// </summary>
// The scene looks up each component type's Update override by reflection; the annotation keeps those methods
// of every derived type in a trimmed build.
[DynamicallyAccessedMembers(Scene.ComponentMembers)]
public abstract class Component
{
    private GameObject? owner;
    // The owner's transform and scene, kept here: read far more often than anything else (the scene for its clock
    // and services), and one object nearer.
    private Transform? ownTransform;
    private Scene? ownScene;
    private bool isEnabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Removed;
    internal bool EnabledCalled;
    // In the scene's Update list (its type has an Update of its own).
    internal bool Updatable;
    // Its type has a contact handler of its own (OnTriggerEnter2D): the only ones a contact is reported to.
    internal bool HandlesContacts;
    // Itself when it is a collider (set as it joins the scene): the scene's lifecycle calls ask at every enable.
    internal Collider2D? AsCollider;
    /// <summary>Order of attachment in the scene; draws and reports of equal rank follow it.</summary>
    public int CreationIndex { get; internal set; }
    /// <summary>A component taken from a pool during the Update loop has its first Update from this frame on.</summary>
    internal long UpdateFromFrame;
    /// <summary>Has an entry in the scene's Update list (not while its object waits in a pool).</summary>
    internal bool InUpdateList;
    /// <summary>Where its entry was last seen in the Update list (entries move as others come and go: checked before use).</summary>
    internal int UpdateSlot = -1;
    /// <summary>The execution order its Update list entry is kept under (read once, as it joins the scene).</summary>
    internal int UpdateOrder;
    /// <summary>Left out of the Update loop by its own choice until woken (see <see cref="SleepUpdates"/>).</summary>
    internal bool UpdateAsleep;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => ownTransform ?? throw new InvalidOperationException("Component is not attached.");
    public Scene Scene => ownScene ?? throw new InvalidOperationException("Component is not attached.");
    public GameClock Time => Scene.Time;
    public IServices Services => Scene.Services;
    public string name => gameObject.Name;

    /// <summary>Start and Update order: lower runs first; ties keep creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (owner != null && gameObject.activeInHierarchy)
            {
                if (value) Scene.CallEnable(this);
                else Scene.CallDisable(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => owner != null && !Removed && isEnabled && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    internal void Bind(GameObject go)
    {
        owner = go;
        ownTransform = go.transform;
        ownScene = go.Scene;
    }

    /// <summary>
    /// Leaves the Update loop until <see cref="WakeUpdates"/>: for a component whose Update has nothing to do
    /// until something outside it changes, so that a crowd of idle ones costs the loop nothing. The entry keeps
    /// its place: woken before the loop reaches it, the component runs in the same frame, as it would have.
    /// </summary>
    protected void SleepUpdates()
    {
        if (UpdateAsleep) return;
        UpdateAsleep = true;
        owner?.Scene.UpdateSleepChanged(this);
    }

    /// <summary>Back in the Update loop, from this frame on if the loop has not passed it yet.</summary>
    protected void WakeUpdates()
    {
        if (!UpdateAsleep) return;
        UpdateAsleep = false;
        owner?.Scene.UpdateSleepChanged(this);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopCoroutine(Routine routine) => Scene.Routines.Stop(routine);
    public void StopAllCoroutines() => Scene.Routines.StopAll(this);

    public GameObject Instantiate(Template template, Vector3 position, Transform? parent = null)
        => Scene.Instantiate(template, position, parent);
    public GameObject Instantiate(Template template, Transform? parent = null)
        => Scene.Instantiate(template, parent);

    public void Destroy(GameObject target) => Scene.Destroy(target);
    public void Destroy(GameObject target, float delaySeconds) => Scene.Destroy(target, delaySeconds);
}
