using System.Collections;
using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The online account: the account panel, the login (also the re-check of a stored login) and the spending of
/// one ad-free use, each a timed routine that waits for the HTTP request on the main thread.
/// </summary>
public partial class Net : StateComponent
{
    /// <summary>The server's login success marker: a space and four characters.</summary>
    public const string Marker = " 登录成功";
    public const string NetworkErrorPopup = "网络连接失败，或者土豆服务器崩了";
    public const string MismatchPopup = "网络数据与本地数据不匹配，或土豆服务器崩了，可以尝试关闭广告界面后重试";

    public Main useMain = null!;
    public ADbuff useADbuff = null!;
    public GameObject? LoginMenu;
    public GameObject? LoginT;
    public GameObject? LoginF;
    public Label? NameTxt;
    public Label? IDTxt;
    public Label? LoginMSG;
    public InputField? NameGrid;
    /// <summary>The cloud save, whose part of the panel follows the account.</summary>
    public CloudSave? useCloud;
    public string ANDROID_ID = "";
    public bool Login;
    public int VIPtimes;

    /// <summary>Base address of the account server (scheme, host, port); null or empty: every request is a network error.</summary>
    public string? ServerAddress;

    private string DeviceId => Services.DeviceId.Id;

    /// <summary>While the stored login is being checked, the panel shows neither form.</summary>
    public bool Checking { get; private set; }

    /// <summary>
    /// Numbers the login requests (logins, re-checks) and log-outs: a reply to any but the latest is dropped, so
    /// a slow re-check can neither log out nor overwrite a login typed meanwhile.
    /// </summary>
    private int loginSerial;

    /// <summary>Opens the account panel.</summary>
    public void LoginMenuOpen()
    {
        UI.useSetting?.PlayPauseSound();
        LoginMenu?.SetActive(true);
        CheckLogin();
        useCloud?.RefreshPanel();
        // A name kept from an earlier run is checked again, so the panel can show it as logged in.
        if (!Login && !string.IsNullOrEmpty(gameData.UserName)) Do登录检查();
    }

    public void LoginMenuClose()
    {
        UI.useSetting?.PlayPauseSound();
        LoginMenu?.SetActive(false);
    }

    public void CheckLogin()
    {
        ANDROID_ID = DeviceId;
        if (string.IsNullOrEmpty(gameData.UserName)) Login = false;
        if (Checking)
        {
            LoginT?.SetActive(false);
            LoginF?.SetActive(false);
            SetText(LoginMSG, "正在检查登录…");
        }
        else if (Login)
        {
            LoginT?.SetActive(true);
            LoginF?.SetActive(false);
            SetText(NameTxt, "用户名  " + gameData.UserName);
            SetText(LoginMSG, "已登录" + (VIPtimes >= 0 ? "，剩余免广告次数" + VIPtimes : ""));
        }
        else
        {
            LoginT?.SetActive(false);
            LoginF?.SetActive(true);
            SetText(LoginMSG, "");
        }
        SetText(IDTxt, "设备识别号\n" + ANDROID_ID);
    }

    public void 退出登录()
    {
        UI.useSetting?.PlayPauseSound();
        loginSerial++;
        Checking = false;
        Login = false;
        gameData.UserName = "";
        useCloud?.OnLoggedOut();
        CheckLogin();
    }

    public void 复制设备号()
    {
        UI.useSetting?.PlayPauseSound();
        if (Services.Clipboard.SetText(ANDROID_ID))
        {
            SetText(LoginMSG, "设备识别号已复制到剪贴板");
            return;
        }
        Services.Log.Warning("设备识别号无法写入剪贴板");
        SetText(LoginMSG, "无法访问剪贴板，设备识别号没有复制");
    }

    public void Do登录()
    {
        UI.useSetting?.PlayPauseSound();
        StartCoroutine(登录());
    }

    public void Do登录检查() => StartCoroutine(登录检查());

    public void Do消耗次数()
    {
        if (VIPtimes > 0) StartCoroutine(消耗次数());
    }

    private IEnumerator 登录()
    {
        string name = NameGrid?.text ?? "";
        if (ANDROID_ID.Length == 0) ANDROID_ID = DeviceId;
        int serial = ++loginSerial;
        Checking = false;
        var request = Request("login.php", name, ANDROID_ID);
        yield return new WaitForTask(request);
        if (serial != loginSerial) yield break;
        var reply = Reply(request);
        if (reply == null)
        {
            NetworkError(popup: true, logOut: false);
            yield break;
        }
        string p = ParseLogin(reply);
        SetText(LoginMSG, p + "，剩余免广告次数" + VIPtimes);
        Services.Log.Info(p + "||" + VIPtimes);
        if (p == Marker)
        {
            gameData.UserName = name;
            Login = true;
            CheckLogin();
        }
        else
        {
            SetText(LoginMSG, reply);
            Login = false;
            VIPtimes = 0;
            Services.Log.Info(reply);
        }
    }

    private IEnumerator 登录检查()
    {
        if (string.IsNullOrEmpty(gameData.UserName))
        {
            Login = false;
            yield break;
        }
        ANDROID_ID = DeviceId;
        int serial = ++loginSerial;
        string checkedName = gameData.UserName;
        Checking = true;
        if (LoginMenu != null && LoginMenu.activeSelf) CheckLogin();
        var request = Request("login.php", checkedName, ANDROID_ID);
        yield return new WaitForTask(request);
        if (serial != loginSerial) yield break;
        Checking = false;
        if (checkedName != gameData.UserName)
        {
            // Another name was logged in meanwhile (a transfer code): this reply is about a name no longer kept.
            CheckLogin();
            yield break;
        }
        var reply = Reply(request);
        if (reply == null)
        {
            // Not a refusal: the stored name stays, unconfirmed, and the next opening checks it again.
            Login = false;
            CheckLogin();
            if (NameGrid != null && NameGrid.text.Length == 0) NameGrid.text = checkedName;
            NetworkError(popup: false, logOut: false);
            yield break;
        }
        string p = ParseLogin(reply);
        SetText(LoginMSG, p);
        if (VIPtimes > 0 && gameData.ADTimesToday < 30)
        {
            SetText(LoginMSG, p + "，剩余免广告次数" + VIPtimes);
            SetText(useADbuff?.NOADTxt, "剩余" + VIPtimes + "次");
            useADbuff?.NOAD?.SetActive(true);
        }
        Services.Log.Info(p + "||" + VIPtimes);
        if (p == Marker)
        {
            Login = true;
            CheckLogin();
        }
        else
        {
            CheckLogin();
            SetText(LoginMSG, reply);
            gameData.UserName = "";
            Login = false;
            Services.Log.Info(reply + "取消登录");
            VIPtimes = 0;
        }
    }

    private IEnumerator 消耗次数()
    {
        if (string.IsNullOrEmpty(gameData.UserName))
        {
            Login = false;
            CheckLogin();
            yield break;
        }
        useADbuff?.NOAD?.SetActive(false);
        ANDROID_ID = DeviceId;
        // The server answers a repeat of the same identifier with its first answer, so a spend whose reply was
        // lost can be asked again without spending twice.
        string requestId = Guid.NewGuid().ToString("N");
        var request = Request("UseAD.php", gameData.UserName, ANDROID_ID, requestId);
        yield return new WaitForTask(request);
        if (TimedOut(request))
        {
            Services.Log.Info("UseAD timed out: asking once more with the same request " + requestId);
            request = Request("UseAD.php", gameData.UserName, ANDROID_ID, requestId);
            yield return new WaitForTask(request);
        }
        var reply = Reply(request);
        if (reply == null)
        {
            NetworkError(popup: true, logOut: true);
            yield break;
        }
        if (!TryCount(reply, out int left) || left != VIPtimes - 1)
        {
            Services.Log.Warning("UseAD reply does not match " + (VIPtimes - 1) + ": " + Shorten(reply));
            Help.GetHelp(MismatchPopup);
            yield break;
        }
        VIPtimes = left;
        useADbuff?.GetADBuffVIP();
        SetText(LoginMSG, "剩余免广告次数" + VIPtimes);
    }

    /// <summary>No reply: the log line and the state line; the popup and the log-out where the routine has them.</summary>
    private void NetworkError(bool popup, bool logOut)
    {
        Services.Log.Info("网络错误");
        if (popup) Help.GetHelp(NetworkErrorPopup);
        SetText(LoginMSG, "网络连接失败");
        if (!logOut) return;
        gameData.UserName = "";
        Login = false;
    }

    /// <summary>
    /// Reads a login reply: returns its first five characters P (all of it when shorter) and, when P is the
    /// marker, takes the count after the one separator character; an empty count keeps the one known.
    /// </summary>
    public string ParseLogin(string reply)
    {
        string p = reply.Length < Marker.Length ? reply : reply[..Marker.Length];
        if (p != Marker) return p;
        string count = reply.Length > Marker.Length + 1 ? reply[(Marker.Length + 1)..] : "";
        if (count.Length == 0) return p;
        if (TryCount(count, out int n)) VIPtimes = n;
        else Services.Log.Warning("Login reply carries a count that is not a number: " + Shorten(count));
        return p;
    }

    /// <summary>A decimal integer, allowing the white space a server may put around it.</summary>
    public static bool TryCount(string text, out int value)
        => int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The address of a request: both values percent-encoded as UTF-8, then the spend's request identifier when
    /// there is one; null when no server is set.
    /// </summary>
    public static string? RequestUrl(string? server, string script, string userName, string deviceId, string? requestId = null)
    {
        if (string.IsNullOrWhiteSpace(server)) return null;
        return server.TrimEnd('/') + "/orvane/" + script + "?username=" + Uri.EscapeDataString(userName) + "&ID=" + Uri.EscapeDataString(deviceId)
            + (requestId == null ? "" : "&request=" + Uri.EscapeDataString(requestId));
    }

    private static bool TimedOut(Task<HttpResult> request) => request.IsCompletedSuccessfully && request.Result.TimedOut;

    private Task<HttpResult> Request(string script, string userName, string deviceId, string? requestId = null)
    {
        var url = RequestUrl(ServerAddress, script, userName, deviceId, requestId);
        if (url == null) return Task.FromResult(new HttpResult(true, 0, "", "no account server is set"));
        try { return Services.Http.GetAsync(url); }
        catch (Exception e) { return Task.FromResult(new HttpResult(true, 0, "", e.Message)); }
    }

    // The reply's text; null when no reply arrived (a network error).
    private string? Reply(Task<HttpResult> request)
    {
        if (request.IsFaulted || request.IsCanceled) return null;
        var r = request.Result;
        if (r.ConnectionFailed)
        {
            Services.Log.Warning("Account server: " + r.Error);
            return null;
        }
        if (r.Error.Length > 0) Services.Log.Info($"Account server replied {r.StatusCode}: {r.Error}");
        return r.Body ?? "";
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}
