using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Builds the scene: camera, world, canvases, screens and templates, and wires controls to operations.
/// Each subsystem adds its objects in its own part of this class; <see cref="Build"/> calls them in order
/// and finally fills the <see cref="UIInitializer"/>, whose Awake runs before every other component's.
/// </summary>
public sealed partial class GameScene
{
    // Physics layers that meet.
    public const int LayerDefault = 0;
    public const int LayerEnemy = 8;
    public const int LayerHeroBullet = 9;
    public const int LayerBase = 10;
    public const int LayerBossBullet = 11;
    public const int LayerRunnerBullet = 12;
    public const int LayerRunnerEnemy = 13;

    /// <summary>Text colour on the light button faces.</summary>
    private static readonly Color DarkText = Color.FromRgb(0x1B2430);

    private readonly Scene scene;
    private readonly GameOptions options;

    public GameScene(Scene scene, GameOptions options)
    {
        this.scene = scene;
        this.options = options;
    }

    public Scene Scene => scene;
    public GameOptions Options => options;
    public GameArt Art => GameArt.Shared;
    public GameAudio Audio => GameAudio.Shared;

    /// <summary>The initializer being filled; each part sets the fields of the objects it builds.</summary>
    public UIInitializer Init { get; private set; } = null!;

    public void Build()
    {
        scene.Physics.SetLayersMeet(LayerHeroBullet, LayerEnemy, true);
        scene.Physics.SetLayersMeet(LayerEnemy, LayerBase, true);
        scene.Physics.SetLayersMeet(LayerBossBullet, LayerBase, true);
        scene.Physics.SetLayersMeet(LayerRunnerBullet, LayerRunnerEnemy, true);
        foreach (var (name, sprite) in Art.Inline) scene.InlineSprites[name] = sprite;

        var root = new GameObject(scene, "GameRoot");
        Init = root.AddComponent<UIInitializer>();
        BuildShell();
        BuildBattle();
        BuildWeapons();
        BuildProgression();
        BuildFacilities();
        BuildEquipment();
        BuildServices();
        BuildModes();
        BuildDeveloperPanel();
        BuildReplay();
        FinishShell();
    }

    partial void BuildBattle();
    partial void BuildWeapons();
    /// <summary>The hero roster screens.</summary>
    partial void BuildProgression();
    partial void BuildFacilities();
    partial void BuildEquipment();
    partial void BuildServices();
    partial void BuildModes();
    partial void BuildDeveloperPanel();
    partial void BuildReplay();
}
