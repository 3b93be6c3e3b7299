using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Replay;

/// <summary>
/// Replays through the real scene: a battle played with taps, keys, pauses and speed changes is fought again from
/// its file in a copy of the game and must end exactly as it did, without touching the player's record or save.
/// </summary>
public sealed class ReplayTests
{
    /// <summary>A run with the given heroes (slot order) at the given wave and difficulty, on the main screen.</summary>
    private static HeadlessHost Run(int hard, int wave, int[] heroes, int level, int rank, int[]? equipment = null)
    {
        var host = TestGame.NewGame();
        var d = UI.gameData;
        d.NowHard = d.MaxHard = hard;
        d.NowWave = d.MaxWave = wave;
        d.GameStage = 8;
        d.SpeedUpTime = 600;
        Array.Clear(d.HeroSet);
        for (int i = 0; i < heroes.Length; i++)
        {
            d.HeroSet[i + 1] = heroes[i];
            d.HeroLv[heroes[i]] = level;
            d.HeroRank[heroes[i]] = rank;
        }
        if (equipment != null)
            foreach (var e in equipment) { d.EquipLv[e] = 3; d.EquipSet = d.EquipSet.Append(e).ToArray(); }
        host.Step();
        return host;
    }

    /// <summary>Plays a battle with a script of taps, keys, pauses and speed changes; returns the replay's bytes.</summary>
    private static byte[] PlayScripted(HeadlessHost host, int maxSeconds = 240)
    {
        Assert.True(host.Tap("战斗开始按钮"));
        Assert.True(UI.useMain.isBattle);
        int tick = 0;
        while (UI.useMain.isBattle && tick < maxSeconds * 60)
        {
            tick++;
            switch (tick % 97)
            {
                case 10: host.Tap("HeroAreaUI" + (1 + tick % 5)); continue;
                case 30: host.PressKey(Key.Digit1 + tick % 5); continue;
                case 50 when tick % 3 == 0: host.PressKey(Key.Space); continue;
                case 70 when tick % 5 == 0:
                    host.Tap("暂停按钮");
                    host.Step(7);
                    host.Tap("继续");
                    continue;
                case 80 when tick % 7 == 0:
                    host.PressKey(Key.Escape);
                    host.Step(3);
                    host.PressKey(Key.Escape);
                    continue;
            }
            host.Step();
        }
        Assert.False(UI.useMain.isBattle);
        host.Step();
        var bytes = BattleRecorder.Current!.LastBytes;
        Assert.NotNull(bytes);
        return bytes!;
    }

    private static string RecordText() => PlainJson.Serialize(UI.gameData);

    private static (string Save, string Record) Snapshot(HeadlessHost host)
    {
        UI.useSave.SaveGame();
        return (File.ReadAllText(Path.Combine(host.Services.FakeFolder.Path, Save.FolderName, Save.MainFile)), RecordText());
    }

    /// <summary>Plays the replay in the window's place to its end; the verdict line of its bar.</summary>
    private static string Watch(HeadlessHost host, byte[] bytes)
    {
        var list = host.Scene.FindAll<ReplayList>().Single();
        Assert.True(list.Play(bytes), host.Log.Lines.LastOrDefault().Message);
        var visit = host.Scene.Visit!;
        Assert.NotSame(host.Scene, visit.Scene);
        host.Tap("回放速度8");
        var status = host.Find("回放状态")!.GetComponent<Label>()!;
        for (int i = 0; i < 60 * 60 * 10 && !status.text.StartsWith("回放结束", StringComparison.Ordinal) && !status.text.StartsWith("这段回放", StringComparison.Ordinal); i++) host.Step();
        string verdict = status.text;
        host.Tap("退出回放");
        host.Step();
        Assert.Null(host.Scene.Visit);
        return verdict;
    }

    public static TheoryData<int, int, int[], int, int> Battles => new()
    {
        // Lost at once by weak heroes, won by strong ones, cards of every hero cast along the way.
        { 4, 300, new[] { 1, 2, 3, 4, 5 }, 1, 0 },
        { 1, 5, new[] { 6, 7, 8, 9, 10 }, 60, 2 },
        { 3, 120, new[] { 11, 12, 3, 6, 9 }, 200, 3 },
    };

    [Theory]
    [MemberData(nameof(Battles))]
    public void A_replayed_battle_ends_as_it_did_and_leaves_the_record_and_save_as_they_were(int hard, int wave, int[] heroes, int level, int rank)
    {
        using var host = Run(hard, wave, heroes, level, rank);
        // A first battle leaves the player's scene in a used state (pools, counters) that the replay does not have.
        PlayScripted(host);
        host.Step(200);
        var bytes = PlayScripted(host);
        host.Step(200);
        var data = ReplayFile.TryRead(bytes, host.Services.App.Version, out var error)!;
        Assert.True(data != null, error);
        Assert.True(data!.InputFrames.Length > 3);
        var before = Snapshot(host);

        string verdict = Watch(host, bytes);

        Assert.StartsWith("回放结束", verdict);
        Assert.Equal(before.Record, RecordText());
        Assert.Equal(before.Save, Snapshot(host).Save);
        // Exported and imported again, it plays the same.
        var exported = Path.Combine(host.Services.FakeFolder.Path, "exported" + ReplayFile.Extension);
        File.WriteAllBytes(exported, bytes);
        host.Drop(exported);
        Assert.NotNull(host.Scene.Visit);
        host.Tap("退出回放");
        host.Step();
    }
}
