/*
 * Gives the hero tests one disposable headless game with short lookups by object name; game state
 * is reached through UI's static members.
 */
using Wavekeeper.Game;
using Wavekeeper.Platform;

namespace Wavekeeper.Tests.Heroes;

/// <summary>A new game on the main screen, the first lesson closed.</summary>
public sealed class RosterScene : IDisposable
{
    public RosterScene()
    {
        Host = TestGame.NewGame();
    }

    public HeadlessHost Host { get; }
    public GameData Data => UI.gameData;
    public HeroData Heroes => UI.useHeroData;

    public bool Shown(string name) => Host.Find(name)?.activeInHierarchy == true;
    public string Text(string name) => Host.Find(name)!.GetComponent<Label>()!.text;
    public Sprite? Face(string name) => Host.Find(name)!.GetComponent<Image>()!.sprite;
    /// <summary>
    /// Slots 1 to 5 as a new array; index 0 of HeroSet is left out.
    /// </summary>
    public int[] Slots => Data.HeroSet[1..6];

    public void Dispose() => Host.Dispose();
}
