using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Carries the hero ID of a scene figure.</summary>
public sealed class Hero : Component
{
    public int ID;
}
