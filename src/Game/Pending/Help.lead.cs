namespace Wavekeeper.Game;

// Temporary until the presentation helpers land.
public static partial class Help
{
    public static void 基本操作help() { }
    public static void Extra难度help() { }
    public static void GetHelp(string text) { }
}

public static partial class Help
{
    public static void SwitchHelp(string name) { }
}
