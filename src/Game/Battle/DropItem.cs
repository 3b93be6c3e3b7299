using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class DropItem : Component
{
}
