namespace Wavekeeper.Game;

// Temporary until the save store arrives: saving does nothing yet.
public partial class Save
{
    public void SaveGame() { }
}
