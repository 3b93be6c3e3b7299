using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Keeps a label of a screen canvas over a world object (canvas units are world units × 120) and removes the
/// label with the object.
/// </summary>
public class FollowLabel : Component
{
    public Label? label;
    /// <summary>Offset from the object in world units.</summary>
    public Vector2 offset;

    protected override void Start() => Follow();
    protected override void Update() => Follow();

    public void Follow()
    {
        if (label == null) return;
        var p = transform.position;
        label.transform.position = new Vector3((new Vector2(p.X, p.Y) + offset) * Canvas.UnitsPerWorldUnit, 0);
        // Labels are made hidden and shown once they stand over their object.
        if (!label.gameObject.activeSelf) label.gameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (label != null) Scene.Destroy(label.gameObject);
    }
}
