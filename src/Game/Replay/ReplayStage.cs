using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Sets a scene of this copy of the game up as a recorded battle started: the record loaded as the continue
/// button loads a save, the battle counters and the random source as they stood, then the battle's start. The scene's
/// services are the headless doubles: a data folder of its own (thrown away afterwards), no network, no clips.
/// </summary>
internal static class ReplayStage
{
    public const float TickSeconds = 1f / 60f;

    public static Scene Build(ReplayData data, string gameVersion, FontSet fonts, out TestServices services)
    {
        services = new TestServices();
        services.FakeApp.Version = gameVersion;
        if (DateTime.TryParseExact(data.Date, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
            services.FakeClock.Now = when;
        var scene = new Scene(services) { Fonts = fonts };
        scene.Build(() => GameSetup.BuildScene(scene, new GameOptions { Sandbox = true }));
        // The title screen's first frame, then the record comes in through the continue button's own way.
        scene.RunFrame(TickSeconds, TickSeconds);
        LoadRecord(data, scene);
        return scene;
    }

    /// <summary>Loads the replay's record into the scene through the continue button's own way.</summary>
    public static void LoadRecord(ReplayData data, Scene scene)
    {
        UI.gameData.CopyFrom(ParseRecord(data));
        UI.useSave.SaveGame();
        UI.useMain.ContinueGame();
        // The continue's day check may have moved daily counters on; the battle starts from the record as it was.
        UI.gameData.CopyFrom(ParseRecord(data));
        scene.RunFrame(TickSeconds, TickSeconds);
    }

    private static GameData ParseRecord(ReplayData data)
    {
        var record = new GameData();
        if (!record.TryOverwriteFromJson(data.Record, out var error)) throw new InvalidDataException("回放中的存档无法读取: " + error);
        return record;
    }

    /// <summary>
    /// The battle started in the first frame of a tick of the speed it had then; the ticks that follow fall on the
    /// same frames only if this first one does (a pause or speed change takes effect at a tick's end).
    /// </summary>
    public static void AlignFirstTick(ReplayData data, Scene scene) => scene.Time.timeScale = data.TimeScale;

    /// <summary>Starts the battle as the recorded one started (call in a frame's input phase).</summary>
    public static void StartBattle(ReplayData data, Scene scene, RandomPosition position)
    {
        ReplaySetup.Restore(data, scene);
        if (scene.Services.Random is IRandomState random) random.MoveTo(position);
        BattleInputs.Kills = 0;
        UI.useEnemySpawner.BattleStart();
    }

    /// <summary>Runs one tick as the host's fixed-step driver does: one frame, or several at a speed factor above 1.</summary>
    public static int RunTick(Scene scene, Action<long>? beforeFrame)
    {
        float scale = scene.Time.timeScale;
        int frames = scale <= 1f ? 1 : (int)MathF.Ceiling(scale);
        float real = TickSeconds / frames;
        float game = TickSeconds * scale / frames;
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            scene.RunFrame(game, real);
        }
        return frames;
    }
}
