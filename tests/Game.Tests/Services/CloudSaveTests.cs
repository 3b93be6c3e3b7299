/*
 * Checks which server addresses may receive the cloud secret, when failed uploads are repeated,
 * and how a version conflict found during a battle is put to the player. Start writes a signed-in
 * state file and then builds a headless game on it; services.FakeSend records the requests and
 * answers them from a function the test sets. That function must be in place before Start where
 * the first request matters, because Start already runs a frame.
 */
using System.Text.Json;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Services;

/// <summary>The game's side of the cloud save against a scripted server: where the secret may go, and the retries.</summary>
public sealed class CloudSaveTests : IDisposable
{
    /// <summary>
    /// A fixed, recognizable text, so that tests can look for it in the request headers and in the
    /// log.
    /// </summary>
    private const string Secret = "a-secret-of-forty-three-characters-xxxxxxxx";
    private readonly TestServices services = new();
    /// <summary>
    /// Stays null in tests that do not call Start, such as the address theory, so Dispose has to
    /// allow for that.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        services.Dispose();
    }

    /// <summary>
    /// Plain HTTP passes only for loopback hosts. The row 127.0.0.1.example.com begins like a
    /// loopback address but names another host, so comparing prefixes would let it through.
    /// </summary>
    [Theory]
    [InlineData("https://accounts.example.com", true)]
    [InlineData("https://203.0.113.9:8443/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://accounts.example.com", false)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("", false)]
    public void The_secret_goes_only_over_https_or_to_this_computer(string server, bool allowed) =>
        Assert.Equal(allowed, CloudAddress.MaySendSecret(server));

    [Fact]
    public void Over_plain_http_to_another_computer_nothing_is_sent_and_the_panel_says_why()
    {
        Start("http://accounts.example.com/");
        Assert.Empty(services.FakeSend.Requests);
        Assert.StartsWith("云存档需要安全连接", UI.useNet.useCloud!.Status);
    }

    [Fact]
    public void Failed_uploads_are_retried_a_minute_then_two_then_four_later_and_never_touch_the_save()
    {
        services.FakeSend.Reply = request => request.Method == "GET"
            ? new HttpResult(false, 200, """{"version":0,"info":null,"save":null}""", "")
            : null; // every upload fails to connect
        Start("http://127.0.0.1:5080/");
        host!.Tap("NewGameButton");
        Help.TeachPanel.SetActive(false);
        UI.useSave.SaveGame();
        var cloud = UI.useNet.useCloud!;
        cloud.UploadNow();

        int Uploads() => services.FakeSend.Requests.Count(r => r.Method == "PUT");
        var counts = new List<int>();
        // The running times are 1, 59, 62, 179, 182, 419 and 422 seconds. Retries fall due near
        // 60, 180 and 420, so each is bracketed by a check just before and one just after.
        foreach (var seconds in new[] { 1f, 58f, 3f, 117f, 3f, 237f, 3f })
        {
            host.RunSeconds(seconds);
            counts.Add(Uploads());
        }
        Assert.Equal([1, 1, 2, 2, 3, 3, 4], counts);
        // The first attempt and its three retries.
        Assert.Equal(4, cloud.Failures);
        Assert.All(services.FakeSend.Requests, r => Assert.Equal(Secret, r.Bearer));
        Assert.True(UI.useSave.TryReadMainFile(out _, out _, out _));
        Assert.DoesNotContain(host.Log.Lines, line => line.Message.Contains(Secret));
    }

    [Fact]
    public void A_conflict_found_in_a_battle_is_asked_when_the_battle_ends()
    {
        // The reply function captures this variable, not its present value: Start sees an empty
        // cloud, and the assignment further down makes later GET requests return version 2.
        string cloudSave = """{"version":0,"info":null,"save":null}""";
        services.FakeSend.Reply = request => request.Method == "GET"
            ? new HttpResult(false, 200, cloudSave, "")
            : new HttpResult(false, 409, """{"error":"云端存档已被其他电脑更新（版本2）","version":2}""", "");
        Start("http://127.0.0.1:5080/");
        host!.Tap("NewGameButton");
        Help.TeachPanel.SetActive(false);
        var data = UI.gameData;
        data.ScorePoint = 222;
        // The score is 222 only while the envelope is made and then goes back to 0, so the cloud
        // save and the local game differ in a number the question can show.
        var envelope = UI.useSave.OutPutSaveCloud();
        data.ScorePoint = 0;
        cloudSave = JsonSerializer.Serialize(new CloudSaveReply(2, new CloudSaveInfo(2, 0, envelope.Length, "other", CloudSummary.Of(data) with { Point = 222 }), envelope), CloudJson.Default.CloudSaveReply);

        host.Tap("战斗开始按钮");
        var cloud = UI.useNet.useCloud!;
        cloud.UploadNow();
        host.RunSeconds(0.5f);
        Assert.True(UI.useMain.isBattle);
        Assert.False(cloud.CloudAskMenu!.activeSelf);
        Assert.Contains("战斗结束后", cloud.Status);

        // Ending the battle releases the question, which appears in the next frame.
        UI.useEnemySpawner.BattleGiveUp();
        host.Step();
        Assert.True(cloud.CloudAskMenu.activeSelf);
        Assert.Contains("Point " + Help.ShowNum(222), cloud.CloudSaveTxt!.text);
    }

    private void Start(string server)
    {
        var state = new CloudState { Enabled = true, UserName = "潮汐", Secret = Secret };
        // Has to be on disk before the game is built, since the game picks up its signed-in state
        // from it.
        File.WriteAllText(Path.Combine(services.DataFolder.Path, CloudSave.StateFile), JsonSerializer.Serialize(state, CloudJson.Default.CloudState));
        host = TestGame.Build(services, new GameOptions { AccountServer = server });
        host.Step();
    }
}
