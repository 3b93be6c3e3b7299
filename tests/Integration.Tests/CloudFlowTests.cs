/*
 * Drives uploads, code logins and save conflicts end to end, then checks the outcome in three
 * places: the game's state, the files on disk and the server's own store. Open builds a scene on
 * one computer's subfolder, the tap helpers start a request, and WaitFor steps frames until the
 * answer shows, since the game moves only when a helper steps it. Between computers the test
 * carries nothing but a code string, so whatever the next one shows came from the server or its
 * own folder. Server, port, HTTP client and current host are fields that the helpers share.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Wavekeeper.AccountServer;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Wavekeeper.Tests;
using Xunit;

namespace Wavekeeper.Integration.Tests;

/// <summary>
/// The cloud save through the player's taps: the real scene and the desktop HTTP client against the account
/// server on a loopback port. Two computers are two data folders with two device identifiers, played one after
/// the other (the scene's registry is one per process).
/// </summary>
public sealed partial class CloudFlowTests : IAsyncLifetime
{
    private const string Name = "潮汐";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "wavekeeper-cloud-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One client serves each computer a test opens, so it must outlive every Close and is disposed
    /// only in DisposeAsync.
    /// </summary>
    private readonly DesktopHttp http = new(TimeSpan.FromSeconds(15)); // a loaded machine may be slow at first
    private RunningAccountServer? server;
    private HeadlessHost? host;
    /// <summary>
    /// Zero until the first start, which lets the system pick a free port. The chosen port is then
    /// kept, so a restarted server answers at the address a running game was given.
    /// </summary>
    private int port;

    private HeadlessHost H => host ?? throw new InvalidOperationException("no computer is running");
    private RunningAccountServer Server => server ?? throw new InvalidOperationException("the server is down");
    private CloudSave Cloud => UI.useNet.useCloud!;
    private GameData Data => UI.gameData;
    private string SaveFile(string computer) => Path.Combine(folder, computer, Save.FolderName, Save.MainFile);

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one begins with a fresh folder, an
    /// empty database and a running server.
    /// </summary>
    public Task InitializeAsync() => StartServerAsync();

    private async Task StartServerAsync(params string[] settings)
    {
        // The database path depends only on the folder, so accounts and uploaded versions survive
        // a stop and start within a test. Extra settings are added to the fixed ones as
        // command-line arguments.
        server = await AccountServerApp.StartAsync(port,
            ["--Account:RateLimitPermits=0", $"--Account:SqlitePath={Path.Combine(folder, "accounts.db")}", .. settings]);
        port = server.BaseAddress.Port;
    }

    private async Task StopServerAsync()
    {
        await Server.DisposeAsync();
        server = null;
    }

    /// <summary>
    /// The order matters: the game closes before the client and server it uses, and the SQLite
    /// pools are cleared before the delete because a pooled connection keeps the database file
    /// open.
    /// </summary>
    public async Task DisposeAsync()
    {
        Close();
        http.Dispose();
        if (server != null) await server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { /* a handle still closing; the temp folder is reclaimed later */ }
    }

    /// <summary>Starts the game of one computer (its own data folder and device identifier) at the title.</summary>
    private void Open(string computer)
    {
        // The previous scene has to go first because the registry is static. Opening the same
        // computer name again finds the files it left and the same device identifier, which makes
        // it a restart of that computer.
        Close();
        var services = new TestServices(Path.Combine(folder, computer))
        {
            Http = http, HttpSend = http, DeviceId = new FixedDeviceId("device-" + computer),
        };
        Main.GameReLoad = false;
        host = TestGame.Build(services, new GameOptions { AccountServer = $"http://127.0.0.1:{port}/" });
        // Lets any cloud request made at startup finish, so a test can read Cloud.Status or tap
        // straight after Open.
        WaitFor(() => !Cloud.Busy);
    }

    private void Close()
    {
        host?.Dispose();
        host = null;
    }

    private void Tap(string name) => Assert.True(H.Tap(name), name + " could not be tapped");

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame. The
    /// limit is 30 seconds of real time, not game time, and the short sleep gives the HTTP work on
    /// other threads time to finish. On a timeout the message carries the cloud status and the last
    /// 15 log lines.
    /// </summary>
    private void WaitFor(Func<bool> done, string what = "the game never answered")
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), what + " (" + Cloud.Status + ")\n" + string.Join("\n", H.Log.Lines.TakeLast(15).Select(l => l.Message)));
            H.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A request went out and its answer came back (the routine is idle again).</summary>
    private void Settle(Action tap)
    {
        tap();
        // One frame runs before the wait, so that the idle state from before the tap is not taken
        // for the answer.
        H.Step();
        WaitFor(() => !Cloud.Busy && (!Cloud.UploadDue || Cloud.Failures > 0)); // a failed upload stays due, for later
    }

    private void NewGameLoggedIn()
    {
        Tap("NewGameButton");
        Help.TeachPanel.SetActive(false);
        H.Step();
        Tap("SettingButton");
        Tap("LoginMenuButton");
        UI.useNet.NameGrid!.text = Name;
        Tap("LoginButton");
        WaitFor(() => UI.useNet.Login, "the login failed");
        // Written at once, so the main save file exists before a test reads it, closes the game or
        // turns the cloud on.
        Assert.True(UI.useSave.SaveNow(), "the save was not written");
    }

    private void Continue()
    {
        Assert.True(H.Find("ContinueButton")!.activeSelf, "no save to continue");
        Tap("ContinueButton");
        H.Step();
    }

    /// <summary>A battle started and given up: the battle's end is one of the moments to upload.</summary>
    private void PlayABattle()
    {
        Tap("战斗开始按钮");
        H.Step(5);
        UI.useEnemySpawner.BattleGiveUp();
        H.Step();
    }

    /// <summary>转移到其他电脑, and the code the popup shows.</summary>
    private string TransferCode()
    {
        // The old popup text is wiped because turning the cloud on shows a recovery code of four
        // groups, and the first three of them would match the transfer pattern as well.
        Help.helpPanel.SetActive(false);
        Help.helpPanelTxt.GetComponent<Label>()!.text = "";
        WaitFor(() => !Cloud.Busy);
        if (!UI.useNet.LoginMenu!.activeSelf)
        {
            Tap("SettingButton");
            Tap("LoginMenuButton");
        }
        Settle(() => Tap("CloudTransferButton"));
        var text = Help.helpPanelTxt.GetComponent<Label>()!.text;
        var match = CodePattern().Match(text);
        Assert.True(match.Success, $"no code shown: {text} ({Cloud.Status})");
        // The popup groups the code with spaces, as in "ABCD EFGH JKMN"; callers get the 12
        // characters "ABCDEFGHJKMN".
        return match.Value.Replace(" ", "");
    }

    /// <summary>On this computer's account panel: the name and the code, then 用转移码登录.</summary>
    private void LogInWithCode(string code)
    {
        // Works both from the title and from a running game: whichever entry button is showing is
        // tapped, and the second tap is made only if the login menu button is then visible.
        Tap(H.Find("TitleAccountButton")!.activeInHierarchy ? "TitleAccountButton" : "SettingButton");
        if (H.Find("LoginMenuButton")!.activeInHierarchy) Tap("LoginMenuButton");
        // The form is filled only after the check of a stored name has ended, and the tap waits
        // until no cloud request is running, so that Settle waits for this login and not for an
        // earlier request.
        WaitFor(() => !UI.useNet.Checking);
        UI.useNet.NameGrid!.text = Name;
        Cloud.CodeGrid!.text = code;
        WaitFor(() => !Cloud.Busy);
        Settle(() => Tap("TransferLoginButton"));
    }

    /// <summary>
    /// Drops trailing whitespace and then the last 37 characters, so two envelopes are compared
    /// only by what comes before that tail.
    /// </summary>
    private static string Json(string envelope) => envelope.TrimEnd()[..^37];

    /// <summary>
    /// Reads the state from disk, not from the running game, so it also works for a computer that
    /// is closed. The file must exist; ReadStateOrNull covers the case where it may not.
    /// </summary>
    private CloudState ReadState(string computer) =>
        System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(folder, computer, CloudSave.StateFile)), Game.CloudJson.Default.CloudState)!;

    [Fact]
    public async Task A_save_uploaded_on_one_computer_moves_to_another_with_a_transfer_code_and_the_first_is_logged_out()
    {
        Open("A");
        NewGameLoggedIn();
        Assert.Equal("云存档：已关闭", Cloud.CloudToggleTxt!.text);
        Settle(() => Tap("CloudToggleButton"));
        Assert.Equal("云存档：已开启", Cloud.CloudToggleTxt.text);
        Assert.StartsWith("上次上传：", Cloud.CloudStateTxt!.text);
        Assert.Equal([1L], (await Server.Cloud.HistoryAsync(Name)).Select(v => v.Version));

        // Progress made after version 1 was stored, so B can match the record only if it receives
        // version 2.
        Data.ScorePoint = 4321;
        Data.NowWave = 7;
        PlayABattle();
        // The second upload may be held back for a while after the first; WaitFor keeps stepping
        // frames until it has gone out.
        WaitFor(() => Cloud.State.SyncedVersion == 2, "the battle's end did not upload");
        var played = Data.ToJson();
        var code = TransferCode();
        Assert.DoesNotContain(H.Log.Lines, line => line.Message.Contains(code));
        Close();

        Open("B");
        Assert.False(H.Find("ContinueButton")!.activeSelf);
        LogInWithCode(code);
        WaitFor(() => H.Find("ContinueButton")!.activeSelf, "the cloud save was not downloaded");
        Continue();
        Assert.Equal(played, Data.ToJson()); // every field of the record, as the first computer had it
        Assert.Equal(Name, Data.UserName);
        Assert.Equal(LoginOutcome.BoundToOtherDevice, (await Server.Store.LoginAsync(Name, "device-A", 0)).Outcome);
        Close();

        // A's folder still holds its old state. The check at startup finds the account bound to B,
        // so the cloud is turned off and the secret erased before the player taps anything.
        Open("A");
        Assert.StartsWith("云存档凭据已失效", Cloud.Status);
        Assert.False(ReadState("A").Enabled);
        Assert.Equal("", ReadState("A").Secret);
        Continue();
        H.Step();
        Assert.Equal("", Data.UserName);
    }

    [Theory]
    [InlineData("UseCloudButton")]
    [InlineData("KeepLocalButton")]
    public async Task When_both_computers_moved_on_the_player_chooses_and_the_save_not_chosen_is_kept(string choice)
    {
        Open("A");
        NewGameLoggedIn();
        Settle(() => Tap("CloudToggleButton"));
        var code = TransferCode();
        Close();

        Open("B");
        LogInWithCode(code);
        WaitFor(() => H.Find("ContinueButton")!.activeSelf);
        Continue();
        Data.ScorePoint = 222;
        PlayABattle();
        WaitFor(() => Cloud.State.SyncedVersion == 2);
        // The account now belongs to B, so A needs a code issued there; the one A issued earlier
        // was used to log B in.
        code = TransferCode();
        Close();

        // The first computer played on after its account moved away.
        Open("A");
        Continue();
        // A's local save moves to 333 while the cloud holds B's 222. Both have changed since
        // version 1, which is what makes the login ask instead of picking one.
        Data.ScorePoint = 333;
        UI.useSave.SaveGame();
        LogInWithCode(code);
        Assert.True(Cloud.CloudAskMenu!.activeSelf, "no question: " + Cloud.Status);
        Assert.Contains("都有新进度", Cloud.CloudAskTitle!.text);
        Assert.Contains("Point " + Help.ShowNum(333), Cloud.LocalSaveTxt!.text);
        Assert.Contains("Point " + Help.ShowNum(222), Cloud.CloudSaveTxt!.text);
        // The first history entry is taken as the newest. The number is read from the server
        // instead of being fixed at 2, so the later checks are relative to what was offered.
        var offeredVersion = (await Server.Cloud.HistoryAsync(Name))[0].Version;
        Assert.Contains("版本" + offeredVersion, Cloud.CloudSaveTxt.text);
        Assert.Contains("其他电脑上传", Cloud.CloudSaveTxt.text);

        Settle(() => Tap(choice));
        // Either choice must leave exactly one set-aside copy beside the main save, holding the
        // side that lost: 333 when the cloud is used, 222 when the local save is kept.
        var replaced = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SaveFile("A"))!, Save.MainFile + ".replaced-*"));
        var keptText = File.ReadAllText(replaced, Encoding.UTF8);
        if (choice == "UseCloudButton")
        {
            Assert.Contains("\"ScorePoint\":333", keptText); // the local game as it was (the autosave may have run since)
            WaitFor(() => H.Find("ContinueButton")!.activeSelf);
            Continue();
            Assert.Equal(222, Data.ScorePoint);
        }
        else
        {
            Assert.Contains("\"ScorePoint\":222", keptText);
            // Keeping the local save adds a version on top of the offered one, for example 3 after
            // 2, so the cloud's history goes on and is not overwritten.
            WaitFor(() => Cloud.State.SyncedVersion == offeredVersion + 1, "the kept local save was not uploaded");
            Assert.Equal(333, Data.ScorePoint);
            Assert.Equal(Json(UI.useSave.OutPutSaveCloud()), Json((await Server.Cloud.GetLatestAsync(CloudPolicy.Hash(Cloud.State.Secret)))!.Body!));
        }
    }

    [Fact]
    public async Task A_failed_upload_leaves_the_local_save_alone_says_why_and_is_retried_later()
    {
        Open("A");
        NewGameLoggedIn();
        Settle(() => Tap("CloudToggleButton"));
        await StopServerAsync();

        Data.ScorePoint = 99;
        PlayABattle(); // due, but the last upload was less than a minute ago
        Assert.Equal(0, Cloud.Failures);
        // Passes the one-minute gap between uploads in game time, so the upload that is due is
        // tried for the first time and fails against the stopped server.
        H.RunSeconds(61);
        WaitFor(() => Cloud.Failures == 1 && !Cloud.Busy, "the upload did not fail");
        Assert.StartsWith("离线：无法连接云存档服务器", Cloud.CloudStateTxt!.text);
        Assert.Contains("重试", Cloud.CloudStateTxt.text);
        Assert.Equal(1, Cloud.State.SyncedVersion);
        // The save is the game's own: written by the game, nothing set aside, nothing replaced.
        Assert.True(UI.useSave.TryReadMainFile(out _, out var onDisk, out _));
        Assert.Equal(99, onDisk.ScorePoint);
        Assert.All(Directory.GetFiles(Path.GetDirectoryName(SaveFile("A"))!).Select(Path.GetFileName),
            file => Assert.Contains(file, new[] { Save.MainFile, Save.BackupFile }));

        // Comes back on the same port and database, so the open game reaches it unchanged and
        // version 1 is still there for the retry to follow.
        await StartServerAsync();
        H.RunSeconds(61);
        WaitFor(() => Cloud.State.SyncedVersion == 2, "the upload was not retried");
        Assert.StartsWith("上次上传：", Cloud.CloudStateTxt.text);
    }

    [Fact]
    public async Task A_save_over_the_size_limit_is_refused_with_the_servers_reason()
    {
        // The size limit is a startup setting, so the server started by InitializeAsync is
        // replaced before the game opens.
        await StopServerAsync();
        await StartServerAsync("--Cloud:MaxSaveBytes=1024");
        Open("A");
        NewGameLoggedIn();
        var saved = File.ReadAllBytes(SaveFile("A"));
        Settle(() => Tap("CloudToggleButton"));
        Assert.StartsWith("上传失败：" + CloudPolicy.TooLarge(1024), Cloud.CloudStateTxt!.text);
        // Pending writes are flushed first, so a late change to the save file would show in the
        // byte comparison.
        UI.useSave.FinishWrites();
        Assert.Equal(saved, File.ReadAllBytes(SaveFile("A")));
        Assert.Empty(await Server.Cloud.HistoryAsync(Name));
    }

    [Fact]
    public async Task Wrong_and_expired_codes_are_refused_in_the_panel()
    {
        Open("A");
        NewGameLoggedIn();
        Settle(() => Tap("CloudToggleButton"));
        var code = TransferCode();
        Close();

        Open("B");
        // Has the right length and only characters a code may contain, so it is refused for not
        // matching and not for its form.
        LogInWithCode("2345-6789-ABCD");
        Assert.Equal(CloudPolicy.WrongCode(4), UI.useNet.LoginMSG!.text);
        // Moves the expiry to one millisecond before now. The code itself is correct, so only its
        // age can cause the second refusal.
        await Server.Cloud.ExpireCodeAsync(Name, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 1);
        Tap("LoginMenuClose");
        LogInWithCode(code);
        Assert.Equal(CloudPolicy.NoSuchCode, UI.useNet.LoginMSG.text);
        Assert.False(H.Find("ContinueButton")!.activeSelf);
        Assert.False(ReadStateOrNull("B")?.Enabled ?? false);
    }

    private CloudState? ReadStateOrNull(string computer) =>
        File.Exists(Path.Combine(folder, computer, CloudSave.StateFile)) ? ReadState(computer) : null;

    /// <summary>
    /// Three groups of four from an alphabet without 0, 1, I, L and O. The recovery code uses the
    /// same alphabet with four groups, and its pattern includes the label to tell the two apart.
    /// </summary>
    [GeneratedRegex("[23456789A-HJ-KM-NP-Z]{4} [23456789A-HJ-KM-NP-Z]{4} [23456789A-HJ-KM-NP-Z]{4}")]
    private static partial Regex CodePattern();

    [GeneratedRegex("恢复码：([23456789A-HJ-KM-NP-Z]{4} ){3}[23456789A-HJ-KM-NP-Z]{4}")]
    private static partial Regex RecoveryPattern();

    [Fact]
    public async Task With_the_first_computer_lost_the_recovery_code_shown_when_turning_on_brings_the_save_back()
    {
        Open("A");
        NewGameLoggedIn();
        Data.ScorePoint = 777;
        Settle(() => Tap("CloudToggleButton"));
        var shown = RecoveryPattern().Match(Help.helpPanelTxt.GetComponent<Label>()!.text);
        Assert.True(shown.Success, "no recovery code shown");
        // Cuts off the label but keeps the spaces, so the code is later typed just as the player
        // saw it. The state file is searched for the form without spaces.
        var recovery = shown.Value["恢复码：".Length..];
        Assert.DoesNotContain(H.Log.Lines, line => line.Message.Contains(recovery));
        Assert.DoesNotContain(recovery.Replace(" ", ""), File.ReadAllText(Path.Combine(folder, "A", CloudSave.StateFile)));
        Close();
        Directory.Delete(Path.Combine(folder, "A"), recursive: true); // the disk died

        Open("C");
        LogInWithCode(recovery);
        WaitFor(() => H.Find("ContinueButton")!.activeSelf, "the cloud save was not downloaded: " + UI.useNet.LoginMSG!.text);
        Assert.Matches(RecoveryPattern(), Help.helpPanelTxt.GetComponent<Label>()!.text); // a new one, for next time
        Continue();
        Assert.Equal(777, Data.ScorePoint);
        // A successful login as device C shows that the recovery also moved the account's binding,
        // not just the save.
        Assert.Equal(LoginOutcome.LoggedIn, (await Server.Store.LoginAsync(Name, "device-C", 0)).Outcome);
    }
}
