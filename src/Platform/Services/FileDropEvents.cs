namespace Wavekeeper.Platform;

/// <summary>
/// The drop event both hosts raise. Listeners belong to one scene: a host calls <see cref="ClearListeners"/>
/// when it builds a new scene, so a replaced scene never hears a drop meant for its successor.
/// </summary>
public sealed class FileDropEvents : IFileDrop
{
    public event Action<IReadOnlyList<string>>? FilesDropped;

    public void Raise(IReadOnlyList<string> paths)
    {
        if (paths.Count > 0) FilesDropped?.Invoke(paths);
    }

    public void ClearListeners() => FilesDropped = null;
}
