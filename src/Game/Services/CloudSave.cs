using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The cloud save: off until the player turns it on in the account panel. When on, the save is uploaded after
/// each battle (at most once a minute) and at quit, each upload naming the version it was based on. At start the
/// cloud copy is compared with this computer's: a choice between two games is always the player's, and the save
/// that loses is kept on disk. Nothing here ever changes the local save except the player's choice of the cloud
/// copy; a failed upload is retried later, further and further apart.
/// </summary>
public sealed class CloudSave : StateComponent
{
    public const string StateFile = "cloud-save.json";
    public const double MinSecondsBetweenUploads = 60;
    public const double MaxRetrySeconds = 15 * 60;
    private static readonly TimeSpan QuitUploadWait = TimeSpan.FromSeconds(3);

    public Net useNet = null!;
    /// <summary>Base address of the account server; the secret is sent only over HTTPS or to this computer.</summary>
    public string? ServerAddress;

    public Label? CloudToggleTxt;
    public Label? CloudStateTxt;
    public GameObject? CloudTransferButton;
    public InputField? CodeGrid;
    public GameObject? CloudAskMenu;
    public Label? CloudAskTitle;
    public Label? LocalSaveTxt;
    public Label? CloudSaveTxt;

    public CloudState State { get; private set; } = new();
    /// <summary>The panel's state line.</summary>
    public string Status { get; private set; } = "";
    public bool Busy { get; private set; }
    public bool UploadDue { get; private set; }
    public int Failures { get; private set; }

    private double nextUploadAt;
    private bool wasInBattle;
    private bool awaitingChoice;
    private (long Version, string Body, string Digest)? offered;
    private bool wasRunning;
    private string? recoveryToShow;
    private Action? deferredQuestion;
    private string titleLogin = "";
    /// <summary>The account whose secret the server no longer knows: a game loaded later is logged out of it.</summary>
    private string? revokedName;

    private string StatePath => Path.Combine(Services.DataFolder.Path, StateFile);
    private double Now => Time.unscaledTime;
    private bool IsOn => State.Enabled && State.Secret.Length > 0;

    private static bool GameRunning =>
        UI.useMain is { } main && main.StartMenu != null && !main.StartMenu.activeSelf && !main.LoadFailed;

    protected override void Awake()
    {
        State = ReadState();
        Scene.ApplicationQuitting += UploadOnQuit;
    }

    protected override void OnDestroy() => Scene.ApplicationQuitting -= UploadOnQuit;

    protected override void Start()
    {
        if (IsOn) StartCoroutine(Compare(applyWhenNoLocal: false));
        RefreshPanel();
    }

    protected override void Update()
    {
        bool running = GameRunning;
        if (!running && useNet.Login) titleLogin = gameData.UserName;
        if (running && !wasRunning && titleLogin.Length > 0 && gameData.UserName.Length == 0)
        {
            // Logged in at the title, before the save was loaded: the loaded game keeps that login.
            gameData.UserName = titleLogin;
        }
        wasRunning = running;
        if (running)
        {
            // A game moved to this computer by a transfer code keeps the account it came with; a game whose
            // account moved away is logged out of it.
            if (IsOn && gameData.UserName.Length == 0) gameData.UserName = State.UserName;
            if (revokedName != null && gameData.UserName == revokedName)
            {
                gameData.UserName = "";
                useNet.Login = false;
                revokedName = null;
            }
        }
        bool inBattle = UI.useMain != null && UI.useMain.isBattle;
        if (wasInBattle && !inBattle && IsOn) UploadDue = true;
        if (!inBattle && deferredQuestion != null)
        {
            var show = deferredQuestion;
            deferredQuestion = null;
            show();
        }
        wasInBattle = inBattle;
        if (UploadDue && IsOn && !Busy && !awaitingChoice && Now >= nextUploadAt) StartCoroutine(Upload());
    }

    // ---- controls ----

    /// <summary>云存档: 开启/关闭.</summary>
    public void Toggle()
    {
        UI.useSetting?.PlayPauseSound();
        if (Busy)
        {
            SetStatus(BusyText);
            return;
        }
        if (State.Enabled)
        {
            State.Enabled = false;
            WriteState();
            SetStatus("");
            return;
        }
        StartCoroutine(Enable());
    }

    /// <summary>转移到其他电脑: uploads what is new, then shows a one-time code.</summary>
    public void ShowTransferCode()
    {
        UI.useSetting?.PlayPauseSound();
        if (Busy) SetStatus(BusyText);
        else StartCoroutine(TransferCode());
    }

    /// <summary>用转移码登录: the name typed in the account panel and the code from the other computer.</summary>
    public void TransferLogin()
    {
        UI.useSetting?.PlayPauseSound();
        if (Busy) SetLoginMessage(BusyText);
        else StartCoroutine(Transfer());
    }

    /// <summary>The question's answers.</summary>
    public void UseCloudCopy()
    {
        UI.useSetting?.PlayPauseSound();
        if (offered is not { } cloud) return;
        if (!UI.useSave.ReplaceWith(cloud.Body, "已换用云端存档，点击“继续游戏”开始")) return;
        CloudAskMenu?.SetActive(false);
        awaitingChoice = false;
        offered = null;
        MarkSynced(cloud.Version, cloud.Digest);
    }

    public void KeepLocalCopy()
    {
        UI.useSetting?.PlayPauseSound();
        if (offered is not { } cloud) return;
        var kept = UI.useSave.KeepReplaced(cloud.Body);
        CloudAskMenu?.SetActive(false);
        awaitingChoice = false;
        offered = null;
        // The next upload is based on the cloud's version: the player chose to replace it.
        State.SyncedVersion = cloud.Version;
        State.SyncedDigest = "";
        WriteState();
        if (kept != null) Help.GetHelp("已保留本机存档，将上传到云端\n云端原来的存档保留为 " + kept);
        UploadNow();
    }

    public void AskLater()
    {
        UI.useSetting?.PlayPauseSound();
        CloudAskMenu?.SetActive(false);
        offered = null;
        SetStatus("本机与云端的存档不同，暂停上传\n下次启动游戏或重新开启云存档时会再次询问");
    }

    /// <summary>The account was logged out here: the cloud save of that account stops too.</summary>
    public void OnLoggedOut()
    {
        if (!State.Enabled) return;
        State.Enabled = false;
        WriteState();
        SetStatus("");
    }

    public void RefreshPanel()
    {
        if (CloudToggleTxt != null) CloudToggleTxt.text = State.Enabled ? "云存档：已开启" : "云存档：已关闭";
        CloudTransferButton?.SetActive(IsOn);
        if (CloudStateTxt == null) return;
        CloudStateTxt.text = Status.Length > 0 ? Status
            : !State.Enabled ? "开启后，每场战斗结束后（至多每分钟一次）和退出游戏时上传存档"
            : State.LastUploadUnixMs > 0 ? "上次上传：" + When(State.LastUploadUnixMs) + "（版本" + State.SyncedVersion + "）"
            : "云存档已开启，还没有上传过";
    }

    /// <summary>Uploads at the next frame, whatever the minute rule says (the player or the comparison asked).</summary>
    public void UploadNow()
    {
        UploadDue = true;
        nextUploadAt = 0;
    }

    // ---- routines ----

    private IEnumerator Enable()
    {
        string name = gameData.UserName;
        if (!useNet.Login || name.Length == 0)
        {
            SetStatus("请先登录账号，再开启云存档");
            yield break;
        }
        if (!SecureOrSay()) yield break;
        if (State.UserName == name && State.Secret.Length > 0)
        {
            State.Enabled = true;
            WriteState();
            SetStatus("");
            yield return Compare(applyWhenNoLocal: false);
            yield break;
        }
        Busy = true;
        SetStatus("正在开启云存档…");
        var body = JsonSerializer.Serialize(new CloudEnableRequest(name, useNet.ANDROID_ID.Length > 0 ? useNet.ANDROID_ID : Services.DeviceId.Id), CloudJson.Default.CloudEnableRequest);
        var request = Send("POST", CloudAddress.Enable, body, secret: null);
        yield return new WaitForTask(request);
        Busy = false;
        var reply = request.Result;
        if (reply.ConnectionFailed)
        {
            SetStatus("网络连接失败，云存档没有开启");
            yield break;
        }
        if (reply.StatusCode != 200 || CloudAddress.Read(reply.Body, CloudJson.Default.CloudSecretReply) is not { Secret.Length: > 0 } granted)
        {
            SetStatus(ErrorText(reply));
            yield break;
        }
        State = new CloudState { Enabled = true, UserName = name, Secret = granted.Secret, SyncedVersion = granted.Version };
        WriteState();
        SetStatus("");
        recoveryToShow = granted.RecoveryCode;
        yield return Compare(applyWhenNoLocal: false);
        ShowRecoveryCode();
    }

    /// <summary>
    /// Fetches the cloud copy and compares it with this computer's: asks when the cloud moved on, uploads when
    /// only this computer did. With <paramref name="applyWhenNoLocal"/> a computer without a game takes the cloud
    /// copy at once (a transfer to a new computer).
    /// </summary>
    private IEnumerator Compare(bool applyWhenNoLocal)
    {
        if (!SecureOrSay()) yield break;
        Busy = true;
        var request = Send("GET", CloudAddress.Save, null, State.Secret);
        yield return new WaitForTask(request);
        Busy = false;
        var reply = request.Result;
        if (reply.ConnectionFailed)
        {
            SetStatus("离线：无法连接云存档服务器，本机存档不受影响");
            Backoff();
            UploadDue = true;
            yield break;
        }
        if (reply.StatusCode == 401)
        {
            Revoked();
            yield break;
        }
        if (reply.StatusCode != 200 || CloudAddress.Read(reply.Body, CloudJson.Default.CloudSaveReply) is not { } cloud)
        {
            SetStatus("无法读取云端存档：" + ErrorText(reply));
            yield break;
        }
        awaitingChoice = false;
        var local = LocalSave();
        string? cloudDigest = cloud.Save is { Length: >= 32 } text ? text.TrimEnd()[^32..] : null;
        if (cloudDigest != null && local != null && cloudDigest == local.Value.Digest)
        {
            MarkSynced(cloud.Version, cloudDigest);
            SetStatus("");
            yield break;
        }
        if (cloud.Save != null && cloudDigest != null && cloud.Version > State.SyncedVersion)
        {
            if (local == null && applyWhenNoLocal)
            {
                string notice = "已从云端下载存档，点击“继续游戏”开始";
                // The scene restarts: the recovery code goes with the notice, or it would be lost.
                if (recoveryToShow is { Length: > 0 } code) notice += "\n\n" + RecoveryText(code);
                if (UI.useSave.ReplaceWith(cloud.Save, notice))
                {
                    recoveryToShow = null;
                    MarkSynced(cloud.Version, cloudDigest);
                }
                yield break;
            }
            bool localMoved = local != null && local.Value.Digest != State.SyncedDigest;
            Ask(local, cloud, cloudDigest, localMoved);
            yield break;
        }
        if (local != null && local.Value.Digest != State.SyncedDigest)
        {
            State.SyncedVersion = cloud.Version;
            UploadNow();
        }
        SetStatus("");
    }

    private IEnumerator Upload()
    {
        var local = LocalSave();
        if (local == null || local.Value.Digest == State.SyncedDigest)
        {
            UploadDue = false;
            yield break;
        }
        if (!SecureOrSay())
        {
            UploadDue = false;
            yield break;
        }
        Busy = true;
        UploadDue = false;
        nextUploadAt = Now + MinSecondsBetweenUploads;
        var (envelope, digest, summary, _) = local.Value;
        var body = JsonSerializer.Serialize(new CloudUploadRequest(State.SyncedVersion, envelope, summary), CloudJson.Default.CloudUploadRequest);
        SetStatus("正在上传…");
        var request = Send("PUT", CloudAddress.Save, body, State.Secret);
        yield return new WaitForTask(request);
        Busy = false;
        Uploaded(request.Result, digest);
    }

    /// <summary>What an upload's reply means. Whatever it says, the local save stays as it is.</summary>
    private void Uploaded(HttpResult reply, string digest)
    {
        if (!reply.ConnectionFailed && reply.StatusCode == 200 && CloudAddress.Read(reply.Body, CloudJson.Default.CloudUploadReply) is { } stored)
        {
            Failures = 0;
            State.LastUploadUnixMs = stored.SavedAt;
            MarkSynced(stored.Version, digest);
            Services.Log.Info("云存档上传成功，版本" + stored.Version);
            SetStatus("");
            return;
        }
        if (reply.ConnectionFailed)
        {
            Services.Log.Warning("Cloud upload: " + reply.Error);
            Backoff();
            SetStatus("离线：无法连接云存档服务器，本机存档不受影响\n将于 " + RetryTime() + " 重试");
            UploadDue = true;
            return;
        }
        if (reply.StatusCode == 401)
        {
            Revoked();
            return;
        }
        if (reply.StatusCode == 409)
        {
            // Another computer uploaded meanwhile: compare again, which asks the player.
            SetStatus("上传失败：" + ErrorText(reply));
            StartCoroutine(Compare(applyWhenNoLocal: false));
            return;
        }
        Backoff();
        Services.Log.Warning($"Cloud upload refused ({reply.StatusCode}): {ErrorText(reply)}");
        SetStatus("上传失败：" + ErrorText(reply) + "\n将于 " + RetryTime() + " 重试");
        UploadDue = true;
    }

    private IEnumerator TransferCode()
    {
        if (!IsOn)
        {
            SetStatus("请先开启云存档");
            yield break;
        }
        if (LocalSave() is { } local && local.Digest != State.SyncedDigest && !awaitingChoice)
        {
            yield return Upload();
            if (LocalSave() is { } after && after.Digest != State.SyncedDigest)
            {
                Help.GetHelp("本机存档还没有上传到云端，转移码没有生成\n" + Status);
                yield break;
            }
        }
        if (!SecureOrSay()) yield break;
        Busy = true;
        var request = Send("POST", CloudAddress.TransferCode, "{}", State.Secret);
        yield return new WaitForTask(request);
        Busy = false;
        var reply = request.Result;
        if (reply.ConnectionFailed)
        {
            SetStatus("离线：无法连接云存档服务器，转移码没有生成");
            yield break;
        }
        if (reply.StatusCode == 401)
        {
            Revoked();
            yield break;
        }
        if (reply.StatusCode != 200 || CloudAddress.Read(reply.Body, CloudJson.Default.CloudCodeReply) is not { } code)
        {
            SetStatus(ErrorText(reply));
            yield break;
        }
        // The code is shown to the player only: it is never written to the log.
        Services.Log.Info("转移码已生成");
        Help.GetHelp("转移码：" + Grouped(code.Code) + "\n有效至 " + When(code.ExpiresAt) + "，只能使用一次\n在另一台电脑的账号面板中\n（标题画面的“账号与云存档”），\n输入用户名“" + State.UserName
            + "”和这个转移码，\n点击“用转移码登录”\n转移后，本机将退出这个账号");
    }

    private IEnumerator Transfer()
    {
        string name = useNet.NameGrid?.text ?? "";
        string code = CodeGrid?.text ?? "";
        if (name.Length == 0 || code.Trim().Length == 0)
        {
            SetLoginMessage("请输入用户名和转移码");
            yield break;
        }
        if (!CloudAddress.MaySendSecret(ServerAddress))
        {
            SetLoginMessage(InsecureText);
            yield break;
        }
        Busy = true;
        SetLoginMessage("正在转移…");
        var body = JsonSerializer.Serialize(new CloudTransferRequest(name, code, Services.DeviceId.Id), CloudJson.Default.CloudTransferRequest);
        var request = Send("POST", CloudAddress.Transfer, body, secret: null);
        yield return new WaitForTask(request);
        Busy = false;
        var reply = request.Result;
        if (reply.ConnectionFailed)
        {
            SetLoginMessage("网络连接失败");
            yield break;
        }
        if (reply.StatusCode != 200 || CloudAddress.Read(reply.Body, CloudJson.Default.CloudSecretReply) is not { Secret.Length: > 0 } granted)
        {
            SetLoginMessage(ErrorText(reply));
            yield break;
        }
        if (CodeGrid != null) CodeGrid.text = "";
        State = new CloudState { Enabled = true, UserName = name, Secret = granted.Secret };
        WriteState();
        Services.Log.Info("已用转移码登录: " + name);
        gameData.UserName = name;
        useNet.Login = true;
        useNet.CheckLogin();
        SetLoginMessage("转移成功，账号已绑定本机");
        recoveryToShow = granted.RecoveryCode;
        yield return Compare(applyWhenNoLocal: true);
        ShowRecoveryCode();
    }

    /// <summary>
    /// The recovery code, shown once: with it the player gets the account back on a new computer when the old one
    /// is lost (a dead disk), where a transfer code can no longer be made. The game does not keep it.
    /// </summary>
    private void ShowRecoveryCode()
    {
        if (recoveryToShow is { Length: > 0 } code) Help.GetHelp(RecoveryText(code));
        recoveryToShow = null;
    }

    private static string RecoveryText(string code) =>
        "恢复码：" + Grouped(code) + "\n请抄下并妥善保管，游戏不会保存它\n电脑损坏或重装后，在账号面板中\n输入用户名和恢复码，点击“用转移码登录”\n即可找回云存档\n每用一次，恢复码会换成新的";

    // ---- the question ----

    private void Ask((string Envelope, string Digest, CloudSummary Summary, string SavedAt)? local, CloudSaveReply cloud, string cloudDigest, bool localMoved)
    {
        awaitingChoice = true;
        if (UI.useMain != null && UI.useMain.isBattle)
        {
            // Not in the middle of a battle: the question waits for its end (uploads wait with it).
            deferredQuestion = () => Ask(local, cloud, cloudDigest, localMoved);
            SetStatus("本机与云端的存档不同，战斗结束后请选择要保留的存档");
            return;
        }
        offered = (cloud.Version, cloud.Save!, cloudDigest);
        if (CloudAskTitle != null)
            CloudAskTitle.text = local == null ? "云端有存档，本机还没有\n要下载云端存档吗？"
                : localMoved ? "本机和云端的存档都有新进度\n请选择要保留哪一个"
                : "云端有更新的存档\n要换用云端存档吗？";
        if (LocalSaveTxt != null)
            LocalSaveTxt.text = "本机存档\n" + (local is { } l ? Describe(l.Summary) + "\n保存于 " + l.SavedAt : "（没有存档）");
        if (CloudSaveTxt != null)
        {
            var info = cloud.Info;
            CloudSaveTxt.text = "云端存档（版本" + cloud.Version + "）\n" + (info != null
                ? Describe(info.Summary) + "\n保存于 " + When(info.SavedAt) + (info.DeviceId == Services.DeviceId.Id ? "（本机上传）" : "（其他电脑上传）")
                : "");
        }
        CloudAskMenu?.SetActive(true);
        SetStatus("本机与云端的存档不同，请选择要保留的存档");
    }

    public static string Describe(CloudSummary summary) =>
        "难度 " + (Damage.StageHardName(summary.Hard) is { Length: > 0 } hard ? hard : summary.Hard.ToString(CultureInfo.InvariantCulture)) + " · 第" + summary.Wave + "波\nPoint " + Help.ShowNum(summary.Point) + "\n游戏时间 " + PlayTime(summary.PlaySeconds);

    public static string PlayTime(long seconds) =>
        seconds < 60 ? seconds + "秒"
        : seconds < 3600 ? seconds / 60 + "分钟"
        : seconds / 3600 + "小时" + seconds % 3600 / 60 + "分钟";

    // ---- helpers ----

    /// <summary>The save this computer would upload: the game in memory while one runs, else the save file.</summary>
    private (string Envelope, string Digest, CloudSummary Summary, string SavedAt)? LocalSave()
    {
        if (GameRunning)
        {
            string envelope = UI.useSave.OutPutSaveCloud();
            return (envelope, envelope[^32..], CloudSummary.Of(gameData), "现在（游戏中）");
        }
        if (!UI.useSave.TryReadMainFile(out var text, out var record, out var writtenAt)) return null;
        return (text, text[^32..], CloudSummary.Of(record), writtenAt.ToString("M月d日 HH:mm", CultureInfo.InvariantCulture));
    }

    private void UploadOnQuit()
    {
        if (!IsOn || awaitingChoice || !GameRunning || !CloudAddress.MaySendSecret(ServerAddress)) return;
        var local = LocalSave();
        if (local == null || local.Value.Digest == State.SyncedDigest) return;
        var (envelope, digest, summary, _) = local.Value;
        var body = JsonSerializer.Serialize(new CloudUploadRequest(State.SyncedVersion, envelope, summary), CloudJson.Default.CloudUploadRequest);
        var request = Send("PUT", CloudAddress.Save, body, State.Secret);
        // The window is closing: wait a little for the reply, never for long.
        if (!request.Wait(QuitUploadWait))
        {
            Services.Log.Warning("Cloud upload at quit did not finish in time");
            return;
        }
        Uploaded(request.Result, digest);
    }

    private void Revoked()
    {
        Services.Log.Warning("云存档凭据已失效，退出账号 " + State.UserName);
        revokedName = State.UserName;
        if (gameData.UserName == State.UserName)
        {
            gameData.UserName = "";
            useNet.Login = false;
            useNet.CheckLogin();
        }
        State = new CloudState();
        WriteState();
        UploadDue = false;
        SetStatus("云存档凭据已失效：这个账号已转移到其他电脑，本机已退出登录");
    }

    private void MarkSynced(long version, string digest)
    {
        State.SyncedVersion = version;
        State.SyncedDigest = digest;
        WriteState();
    }

    private void Backoff()
    {
        Failures++;
        double delay = Math.Min(MaxRetrySeconds, MinSecondsBetweenUploads * Math.Pow(2, Math.Min(Failures - 1, 10)));
        nextUploadAt = Now + delay;
        retryAt = Services.Clock.Now.AddSeconds(delay);
    }

    private DateTime retryAt;

    private string RetryTime() => retryAt.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    private const string BusyText = "云存档正在与服务器通信，请稍后再试";

    private const string InsecureText = "云存档需要安全连接：服务器地址须为 https://（本机地址除外）";

    private bool SecureOrSay()
    {
        if (CloudAddress.MaySendSecret(ServerAddress)) return true;
        SetStatus(InsecureText);
        return false;
    }

    private Task<HttpResult> Send(string method, string path, string? body, string? secret)
    {
        var url = CloudAddress.Of(ServerAddress, path);
        if (url == null) return Task.FromResult(new HttpResult(true, 0, "", "no account server is set"));
        try { return Services.HttpSend.SendAsync(new HttpSendRequest(method, url, body, secret)); }
        catch (Exception e) { return Task.FromResult(new HttpResult(true, 0, "", e.Message)); }
    }

    /// <summary>The server's own text of a refusal, else its status.</summary>
    private static string ErrorText(HttpResult reply) =>
        CloudAddress.Read(reply.Body, CloudJson.Default.CloudErrorReply) is { Error.Length: > 0 } error ? error.Error
        : reply.StatusCode == 429 ? "请求过于频繁，请稍后再试"
        : "服务器回复异常（" + reply.StatusCode + "）";

    private string When(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToLocalTime().ToString("M月d日 HH:mm", CultureInfo.InvariantCulture);

    private static string Grouped(string code) =>
        string.Join(" ", Enumerable.Range(0, (code.Length + 3) / 4).Select(i => code.Substring(i * 4, Math.Min(4, code.Length - i * 4))));

    private void SetStatus(string text)
    {
        Status = text;
        RefreshPanel();
    }

    private void SetLoginMessage(string text)
    {
        if (useNet.LoginMSG != null) useNet.LoginMSG.text = text;
    }

    private CloudState ReadState()
    {
        try
        {
            if (!File.Exists(StatePath)) return new CloudState();
            return JsonSerializer.Deserialize(File.ReadAllText(StatePath, Encoding.UTF8), CloudJson.Default.CloudState) ?? new CloudState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Services.Log.Warning("Cloud save settings could not be read: " + e.Message);
            return new CloudState();
        }
    }

    private void WriteState()
    {
        try
        {
            DurableFile.Replace(StatePath, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(State, CloudJson.Default.CloudState)));
            // The secret is the account's key: only this user may read it.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(StatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Error("Cloud save settings could not be written: " + e.Message);
        }
    }
}
