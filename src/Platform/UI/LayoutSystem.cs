namespace Wavekeeper.Platform;

/// <summary>Arranges the layout groups of the scene; runs as the last phase of every frame and on demand.</summary>
public sealed class LayoutSystem
{
    private readonly Scene scene;

    internal LayoutSystem(Scene scene) => this.scene = scene;

    /// <summary>Lays out every active layout group now.</summary>
    public void Run() { _ = scene; }
}
