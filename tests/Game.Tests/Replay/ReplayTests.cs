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
        // As the line-up screens leave it after a change.
        UI.useHeroData.ShowHeroArea();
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

    // Play time follows the frames the test itself runs around the replay, not the replay: left out.
    private static string RecordText()
    {
        var record = new GameData();
        record.CopyFrom(UI.gameData);
        record.PlayTime = 0;
        return PlainJson.Serialize(record);
    }

    private static (string Save, string Record) Snapshot(HeadlessHost host)
    {
        UI.gameData.PlayTime = 0;
        Assert.True(UI.useSave.SaveNow());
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
        // The copy starts on a title of its own with no save; its first-start welcome must not stay over the battle.
        Assert.False(host.Find("AllowMenu")?.activeInHierarchy ?? false);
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
        // The damage statistics of the battle offer its replay.
        Assert.True(host.Tap("伤害统计按钮"));
        Assert.True(Help.helpPanelLink!.gameObject.activeSelf);
        Assert.Equal("回放", Help.helpPanelLink.GetComponentInChildren<Label>(true)!.text);
        Help.helpPanel.SetActive(false);

        var savePath = Path.Combine(host.Services.FakeFolder.Path, Save.FolderName, Save.MainFile);
        UI.useSave.FinishWrites(); // the battle's own save is on the disk before the replay starts
        var (saveBytes, saveTime) = (File.ReadAllBytes(savePath), File.GetLastWriteTimeUtc(savePath));

        string verdict = Watch(host, bytes);

        Assert.StartsWith("回放结束", verdict);
        // Not written meanwhile, and a save now writes what it held before.
        Assert.Equal(saveBytes, File.ReadAllBytes(savePath));
        Assert.Equal(saveTime, File.GetLastWriteTimeUtc(savePath));
        Assert.Equal(before.Record, RecordText());
        Assert.Equal(before.Save, Snapshot(host).Save);
        // Exported and imported again, it plays the same.
        var exported = Path.Combine(host.Services.FakeFolder.Path, "exported" + ReplayFile.Extension);
        File.WriteAllBytes(exported, bytes);
        host.Drop(exported);
        Assert.NotNull(host.Scene.Visit);
        host.Tap("退出回放");
        host.Step();
        Assert.Equal(verdict, Watch(host, File.ReadAllBytes(exported)));
        // Esc leaves a replay too, back to the screen the player was on.
        host.Scene.FindAll<ReplayList>().Single().Play(bytes);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Null(host.Scene.Visit);
        Assert.True(UI.非战斗显示.activeInHierarchy);
    }

    /// <summary>
    /// The recorder keeps what it records from battle to battle: a replay handed out stays as it was while later
    /// battles are recorded, and each one still plays to its own end.
    /// </summary>
    [Fact]
    public void Replays_of_battles_in_a_row_keep_their_own_inputs_and_end()
    {
        using var host = Run(1, 5, new[] { 6, 7, 8, 9, 10 }, 60, 2);
        var kept = new List<(ReplayData Replay, byte[] Bytes, int Wave, int[] Frames, string Digest, string Record)>();
        for (int battle = 0; battle < 3; battle++)
        {
            var bytes = PlayScripted(host);
            var replay = BattleRecorder.Current!.Last!;
            kept.Add((replay, bytes, replay.Wave, replay.InputFrames.ToArray(), replay.EndDigest, replay.Record));
            host.Step(100);
        }
        Assert.Equal(new[] { 5, 6, 7 }, kept.Select(k => k.Wave));
        Assert.Equal(3, kept.Select(k => k.Digest).Distinct().Count());
        foreach (var k in kept)
        {
            Assert.Equal(k.Wave, k.Replay.Wave);
            Assert.Equal(k.Frames, k.Replay.InputFrames);
            Assert.Equal(k.Digest, k.Replay.EndDigest);
            Assert.Equal(k.Record, k.Replay.Record);
            Assert.Equal(k.Wave, ReplayFile.TryRead(k.Bytes, host.Services.App.Version, out _)!.Wave);
        }
        Assert.Equal("回放结束：胜利，与记录一致", Watch(host, kept[0].Bytes));
        Assert.Equal("回放结束：胜利，与记录一致", Watch(host, kept[2].Bytes));
    }

    /// <summary>
    /// Battles recorded by an earlier build (the scripted battles above, and a longer won one with drops and hero 9's
    /// re-aiming orbs): the battle code must still fight them to the same end.
    /// </summary>
    public static TheoryData<string, string> Recorded => new()
    {
        { "h1-w5-6789a", "回放结束：胜利，与记录一致" },
        { "h3-w120-bc369", "回放结束：胜利，与记录一致" },
        { "h3-w150-36798", "回放结束：胜利，与记录一致" },
        { "h4-w300-12345", "回放结束：失败，与记录一致" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_replay_recorded_by_an_earlier_build_still_ends_as_it_did(string name, string verdict)
    {
        var bytes = File.ReadAllBytes(RepoPaths.Of("tests", "Game.Tests", "Replay", "Recorded", name + ReplayFile.Extension));
        using var host = TestGame.NewGame();
        Assert.Equal(verdict, Watch(host, bytes));
    }
}

/// <summary>Files that must not play: refused with the reason before anything is shown, and the player's scene goes on.</summary>
public sealed class ReplayRefusalTests
{
    private static byte[] SomeReplay(string version = "1.0.0") => ReplayFile.Write(new ReplayData
    {
        GameVersion = version, Date = "2026-12-22 12:00", Wave = 3, Hard = 1, Record = "{\"NowWave\":3,\"NowHard\":1}",
        Result = ReplayData.ResultLost, Frames = 600,
    });

    public static TheoryData<string, string> Refused()
    {
        var good = SomeReplay();
        var flipped = (byte[])good.Clone();
        flipped[^5] ^= 0x55;
        var cut = good[..(good.Length / 2)];
        return new()
        {
            { Convert.ToBase64String(SomeReplay("0.9.0")), "这段回放来自另一个游戏版本（0.9.0）" },
            { Convert.ToBase64String(flipped), "回放文件已损坏" },
            { Convert.ToBase64String(cut), "回放文件已损坏" },
            { Convert.ToBase64String("WAVEKEEPER-REPLAY\nnot brotli at all"u8.ToArray()), "回放文件已损坏" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Another_version_or_a_damaged_file_is_refused_before_anything_shows(string base64, string reason)
    {
        using var host = TestGame.NewGame();
        var path = Path.Combine(host.Services.FakeFolder.Path, "dropped" + ReplayFile.Extension);
        File.WriteAllBytes(path, Convert.FromBase64String(base64));
        var record = PlainJson.Serialize(UI.gameData);

        host.Drop(path);

        Assert.Null(host.Scene.Visit);
        Assert.True(Help.helpPanel.activeSelf);
        Assert.StartsWith(reason, Help.helpPanelTxt.GetComponent<Label>()!.text);
        Assert.Equal(record, PlainJson.Serialize(UI.gameData));
        // Told apart from a save by its content: the save import did not answer the drop.
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("存档解析失败") || l.Message.Contains("存档校验失败"));
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_and_every_pinned_one()
    {
        using var services = new TestServices();
        var store = new ReplayStore(services.FakeFolder.Path, services.MemoryLog);
        for (int i = 0; i < 3; i++)
        {
            var data = new ReplayData { GameVersion = "1.0.0", Date = $"2026-12-0{i + 1} 10:00", Wave = i + 1, Hard = 1, Record = "{}" };
            store.Keep(ReplayFile.Write(data), data);
        }
        var oldest = store.List("1.0.0")[^1];
        Assert.Equal(1, oldest.Data.Wave);
        Assert.NotNull(store.SetPinned(oldest.Path, true));
        for (int i = 0; i < ReplayStore.KeepLast + 5; i++)
        {
            var data = new ReplayData { GameVersion = "1.0.0", Date = $"2026-12-10 10:{i:00}", Wave = 100 + i, Hard = 2, Record = "{}" };
            store.Keep(ReplayFile.Write(data), data);
        }
        var kept = store.List("1.0.0");
        Assert.Equal(ReplayStore.KeepLast + 1, kept.Count);
        Assert.Contains(kept, e => e.Pinned && e.Data.Wave == 1);
        Assert.Equal(124, kept[0].Data.Wave);
        Assert.DoesNotContain(kept, e => e.Data.Wave is 2 or 3 or 100 or 104);
    }
}
