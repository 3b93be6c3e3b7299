namespace Wavekeeper.Platform;

/// <summary>
/// The layout phase, last in each frame: every active layout group is laid out, deepest first, and then the
/// scroll lists are pulled back inside their limits. <see cref="Run"/> (or <see cref="Scene.ForceUpdateCanvases"/>)
/// does the same at once, for code that needs the positions within the frame.
/// </summary>
public sealed class LayoutSystem
{
    private readonly Scene scene;
    private readonly List<LayoutGroup> groups = new();
    private readonly List<ScrollRect> lists = new();
    private readonly List<(int Depth, LayoutGroup Group)> order = new();

    internal LayoutSystem(Scene scene) => this.scene = scene;

    public int GroupCount => groups.Count;

    internal void Register(LayoutGroup g) { if (!groups.Contains(g)) groups.Add(g); }
    internal void Unregister(LayoutGroup g) => groups.Remove(g);
    internal void Register(ScrollRect s) { if (!lists.Contains(s)) lists.Add(s); }
    internal void Unregister(ScrollRect s) => lists.Remove(s);

    /// <summary>Lays out every active layout group now.</summary>
    public void Run()
    {
        if (groups.Count > 0)
        {
            order.Clear();
            foreach (var g in groups)
            {
                if (!g.isActiveAndEnabled) continue;
                int depth = 0;
                for (var t = g.transform.parent; t != null; t = t.parent) depth++;
                order.Add((depth, g));
            }
            // Deepest first; equal depths keep registration order (insertion sort: few groups, no allocation).
            for (int i = 1; i < order.Count; i++)
            {
                var item = order[i];
                int j = i - 1;
                while (j >= 0 && order[j].Depth < item.Depth) { order[j + 1] = order[j]; j--; }
                order[j + 1] = item;
            }
            foreach (var (_, g) in order)
            {
                try { g.LayoutNow(); }
                catch (Exception e) { scene.Services.Log.Error($"Layout of '{g.gameObject.Name}' failed: {e}"); }
            }
            order.Clear();
        }
        for (int i = 0; i < lists.Count; i++)
            if (lists[i].isActiveAndEnabled) lists[i].Clamp();
    }
}
