using System.Numerics;

namespace Wavekeeper.Platform;

/// <summary>
/// A recipe for an object tree. Each instantiation builds a fresh tree (never a copy of a live object);
/// the root is named "Name(Clone)".
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, Transform?, GameObject> build;

    public Template(string name, Func<Scene, Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree under <paramref name="parent"/>; with a position, places its root there in world space.</summary>
    internal GameObject Build(Scene scene, Transform? parent, Vector3? position)
    {
        var go = build(scene, parent);
        go.Name = Name + "(Clone)";
        if (go.transform.parent != parent) go.transform.SetParent(parent, false);
        if (position.HasValue) go.transform.position = position.Value;
        return go;
    }

    public override string ToString() => Name;
}
