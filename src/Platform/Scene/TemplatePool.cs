using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// Instances of one template kept for reuse, for things made and let go many times a second (damage numbers,
/// drops). <see cref="Take(Transform?)"/> hands out a parked instance or builds a new one; <see cref="Scene.Release"/>
/// parks an instance the pool made (inactive, under the pool's own inactive root object) and destroys any other.
///
/// A reused instance is placed as a new one would be: under the asked parent as its last child, at the asked
/// world position, and renumbered, so it draws and sorts after the objects made before it. It keeps the state its
/// last user left (text, colour, fields of its components): a user sets what it needs on every take. Awake and
/// Start ran in its first life and do not run again; OnEnable and OnDisable run on each take and release.
/// Parked instances that were destroyed meanwhile (with their parent, say) are dropped.
///
/// <see cref="Scene.Destroy(GameObject?)"/> of an instance the pool made (the instance itself, not a parent of
/// it) parks it too, at the end of the frame: until then it counts as destroyed, exactly as any other object
/// would, so the frame's contacts, routines and checks see the same. Its OnDisable runs, its OnDestroy does not,
/// and a timed destruction of it still pending is dropped.
/// </summary>
public sealed class TemplatePool
{
    private readonly Scene scene;
    private readonly Stack<GameObject> parked = new();
    private GameObject? holder;
    // Instances built, and those found destroyed while parked: the rest of the built ones are parked or in use.
    private int made, lost;

    internal TemplatePool(Scene scene, Template template)
    {
        this.scene = scene;
        Template = template;
    }

    public Template Template { get; }

    /// <summary>Instances waiting to be reused (some may have been destroyed since).</summary>
    public int ParkedCount => parked.Count;

    public GameObject Take(Transform? parent) => TakeCore(parent, null);

    /// <summary>
    /// Builds instances ahead (at a battle's start, say) until this many are built, parked or in use, so that the
    /// first takes do not build them in the middle of play; those of the last battle still in use (a number still
    /// fading) count, or every start would add to the pool. Each is made and let go as one taken and released at
    /// once would be (Awake, OnEnable and OnDisable run now); a take then hands it out as it hands out any parked one.
    /// </summary>
    public void Prefill(int count)
    {
        for (int i = made - lost; i < count; i++)
        {
            var instance = scene.Instantiate(Template, null);
            instance.Pool = this;
            // The list of its routines too (the room its first routine would make): a unit's walk, a drop's flight.
            instance.Routines ??= new List<RunningRoutine>(4);
            made++;
            Park(instance);
        }
    }

    /// <summary>Like <see cref="Take(Transform?)"/>, placing the root at a world position.</summary>
    public GameObject Take(Vector3 position, Transform? parent) => TakeCore(parent, position);

    private GameObject TakeCore(Transform? parent, Vector3? position)
    {
        while (parked.Count > 0)
        {
            var go = parked.Pop();
            if (go.IsDestroyRequested || go.IsDestroyed) { lost++; continue; }
            go.Parked = false;
            var t = go.transform;
            t.SetParent(parent, false);
            if (parent == null) scene.MoveRootToEnd(go);
            if (position.HasValue) t.position = position.Value;
            scene.Renumber(go);
            go.SetActive(true);
            return go;
        }
        var built = position.HasValue ? scene.Instantiate(Template, position.Value, parent) : scene.Instantiate(Template, parent);
        built.Pool = this;
        made++;
        return built;
    }

    internal void Park(GameObject go)
    {
        if (go.Parked) return;
        go.Parked = true;
        go.SetActive(false);
        // Parked apart, so the lists of live objects (a layer of numbers) do not fill up with idle ones.
        if (holder == null || holder.IsDestroyRequested)
        {
            holder = new GameObject(scene, "Pool " + Template.Name);
            holder.SetActive(false);
        }
        go.transform.SetParent(holder.transform, false);
        scene.LeaveUpdates(go);
        parked.Push(go);
    }
}
