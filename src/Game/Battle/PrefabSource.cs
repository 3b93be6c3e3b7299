using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Marks a hidden registry object as the model of copies: copies are built afresh from <see cref="Template"/>,
/// as every template of this engine builds a new tree instead of copying a live one.
/// </summary>
public sealed class PrefabSource : Component
{
    public Template Template = null!;
}
