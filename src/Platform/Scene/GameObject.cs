namespace Wavekeeper.Platform;

/// <summary>A node of the scene: a name, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool selfActive = true;
    private int layer;
    // Own flag and every ancestor's, kept up to date on SetActive and on a new parent (read far more than changed).
    private bool activeInTree = true;

    public GameObject(Scene scene, string name, Transform? parent = null)
    {
        Scene = scene;
        Name = name;
        Id = scene.NextObjectId();
        transform = new Transform(this);
        scene.Register(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public Scene Scene { get; }
    public int Id { get; }
    public string Name { get; set; }
    public string name { get => Name; set => Name = value; }
    public Transform transform { get; }
    /// <summary>The physics layer; the enabled colliders of the object move to the new layer's list at once.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            if (components.Count > 0) Scene.Physics.LayerChanged(this);
        }
    }
    public string Tag { get; set; } = "";

    /// <summary>True once Destroy has been asked for (the removal itself waits for the end of the frame).</summary>
    public bool IsDestroyRequested
    {
        get => destroyRequested;
        internal set
        {
            if (destroyRequested == value) return;
            destroyRequested = value;
            // The physics keeps the flag with each collider's shape, so that the contact phase need not visit the object.
            // Most objects have one collider or none: those are told without a look at each component.
            if (colliderCount == 0) return;
            if (colliderCount == 1) { soleCollider!.OwnerDestroyRequestChanged(value); return; }
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider2D c) c.OwnerDestroyRequestChanged(value);
        }
    }
    private bool destroyRequested;
    // The colliders among the components, and the one there is while there is exactly one.
    private int colliderCount;
    private Collider2D? soleCollider;
    /// <summary>True after the end-of-frame removal.</summary>
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => components;
    // The list itself, for the scene's walks over a whole tree (no call through the read-only interface per item).
    internal List<Component> ComponentList => components;
    public bool activeSelf => selfActive;

    // Routines owned by components of this object that the scheduler still holds (stopping them looks only here).
    internal List<RunningRoutine>? Routines;

    // In the scene's list of roots (kept with the list, so that a change of parent need not search it).
    internal bool ListedAsRoot;

    // The pool that made this object (it goes back there when released), and whether it is parked there now.
    internal TemplatePool? Pool;
    internal bool Parked;
    /// <summary>Waiting in its pool: being let go (OnDisable sees it set) or not yet taken again.</summary>
    public bool IsParked => Parked;

    public bool activeInHierarchy => activeInTree && !IsDestroyed;

    /// <summary>Works the cached flag out again from the own flag and the parent's, and below when it changed.</summary>
    internal void RefreshActiveInTree()
    {
        var parent = transform.parent;
        bool value = selfActive && (parent == null || parent.gameObject.activeInTree);
        if (value == activeInTree) return;
        activeInTree = value;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInTree();
    }

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        bool wasActive = activeInHierarchy;
        selfActive = value;
        RefreshActiveInTree();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Scene.OnActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        c.Bind(this);
        components.Add(c);
        if (c is Collider2D collider) ColliderCame(collider);
        Scene.RegisterComponent(c);
    }

    internal void RemoveComponentInternal(Component c)
    {
        if (!components.Remove(c) || c is not Collider2D) return;
        colliderCount--;
        soleCollider = null;
        if (colliderCount == 1)
            foreach (var other in components)
                if (other is Collider2D left) soleCollider = left;
    }

    private void ColliderCame(Collider2D collider)
    {
        colliderCount++;
        soleCollider = colliderCount == 1 ? collider : null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectBelow(list, includeInactive);
    }

    // Callers have checked this object; children are checked by their own flag, which is cheaper than walking up.
    private void CollectBelow<T>(List<T> list, bool includeInactive) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) list.Add(t);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (includeInactive || child.selfActive) child.CollectBelow(list, includeInactive);
        }
    }

    public override string ToString() => Name;
}
