using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    private static readonly Color MarketColor = Color.FromRgb(0x2A1F33);

    /// <summary>
    /// The Coin loop: the black market (consent, rewarded sponsor clips, ad-free uses), the account panel, the
    /// sponsor clip itself, and the ways in: the main screen, the speed-up menu, the Coin-short popup, settings.
    /// </summary>
    partial void BuildServices()
    {
        var root = GameRoot;
        root.AddComponent<AdStartup>();
        var ad = root.AddComponent(new ADbuff { useMain = MainFlow });
        var vantor = root.AddComponent(new VantorAD { useMain = MainFlow, useADbuff = ad });
        ad.useVantorAD = vantor;
        Init.useADbuff = ad;
        var net = Init.useNet;
        net.useMain = MainFlow;
        net.useADbuff = ad;
        net.ServerAddress = options.AccountServer;
        net.useCloud = root.AddComponent(new CloudSave { useNet = net, ServerAddress = options.AccountServer });

        BuildAdMarket(ad, vantor);
        BuildAdConsent(ad);
        BuildLoginMenu(net, net.useCloud);
        BuildCloudQuestion(net.useCloud);
        BuildCoinShortLink();
        BuildServiceEntries(ad, net);
        BuildSponsorClip();
    }

    private void BuildAdMarket(ADbuff ad, VantorAD vantor)
    {
        var start = UiFactory.Image(scene, PopupCanvas.transform, "ADStart", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, BackdropColor);
        ad.ADStart = start;
        var lobby = UiFactory.Image(scene, start.transform, "ADLobby", new Vector2(0, 40), new Vector2(700, 560), Art.Panel, MarketColor, sliced: true);
        var lobbyTitle = UiFactory.Label(scene, lobby.transform, "Title", new Vector2(0, 200), new Vector2(640, 90), "黑市", 60f, TextAlign.Center, UiFactory.Accent);
        lobbyTitle.bold = true;
        UiFactory.Label(scene, lobby.transform, "Hint", new Vector2(0, 70), new Vector2(640, 140), "观看赞助短片，换取<sprite name=Coin>\n<sprite name=Coin>可以购买战斗加速", 40f);
        UiFactory.Button(scene, lobby.transform, "ADEnterButton", new Vector2(0, -90), new Vector2(520, 120), Art.YellowButton, "进入黑市", () => UI.useADbuff.外部资本介入(), 48f);
        UiFactory.Button(scene, lobby.transform, "ADStartClose", new Vector2(0, -210), new Vector2(300, 104), Art.GreyButton, "返回", () => UI.useADbuff.ADMenuClose(), 44f);

        var menu = UiFactory.Image(scene, start.transform, "ADMenu", Vector2.Zero, new Vector2(900, 1320), Art.Panel, MarketColor, sliced: true);
        ad.ADMenu = menu;
        var title = UiFactory.Label(scene, menu.transform, "Title", new Vector2(0, 580), new Vector2(800, 90), "黑市", 60f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;
        ad.ADInf = UiFactory.Label(scene, menu.transform, "ADInf", new Vector2(0, 340), new Vector2(820, 380), "", 34f);
        ad.ADUseTimesTxt = UiFactory.Label(scene, menu.transform, "ADUseTimesTxt", new Vector2(0, 100), new Vector2(820, 60), "", 40f, TextAlign.Center, UiFactory.Accent);
        vantor.MSG = UiFactory.Label(scene, menu.transform, "MSG", new Vector2(0, 20), new Vector2(820, 56), "", 36f, TextAlign.Center, UiFactory.DimText);
        ad.ADOKButton = UiFactory.Button(scene, menu.transform, "ADOKButton", new Vector2(0, -130), new Vector2(620, 130), Art.YellowButton, "观看赞助短片：" + ADbuff.ClipReward + "<sprite name=Coin>", () => UI.useADbuff.useVantorAD.showAutoAd(), 46f).gameObject;

        var noAd = UiFactory.Button(scene, menu.transform, "NOAD", new Vector2(0, -300), new Vector2(620, 140), Art.GreenButton, "", () => UI.useADbuff.UseAdFree());
        UiFactory.Label(scene, noAd.transform, "Caption", new Vector2(0, 22), new Vector2(600, 60), "免广告领取：" + ADbuff.AdFreeReward + "<sprite name=Coin>", 44f, TextAlign.Center, DarkText);
        ad.NOADTxt = UiFactory.Label(scene, noAd.transform, "NOADTxt", new Vector2(0, -34), new Vector2(600, 44), "", 32f, TextAlign.Center, DarkText);
        ad.NOAD = noAd.gameObject;

        UiFactory.Button(scene, menu.transform, "ADMenuClose", new Vector2(0, -540), new Vector2(320, 112), Art.GreyButton, "返回", () => UI.useADbuff.ADMenuClose(), 46f);
        menu.SetActive(false);
        start.SetActive(false);
        BelowHelp(start);
        MainFlow.PopupClosers[start] = () => UI.useADbuff.ADMenuClose();
    }

    private void BuildAdConsent(ADbuff ad)
    {
        var (menu, box) = RosterPopup("ADAllowMenu", new Vector2(0, 40), new Vector2(900, 760), "广告功能");
        ad.ADAllowMenu = menu;
        UiFactory.Label(scene, box.transform, "Question", new Vector2(0, 70), new Vector2(800, 300),
            "黑市通过播放赞助短片发放<sprite name=Coin>奖励\n短片约15秒，看完才有奖励\n\n是否同意使用广告功能？", 40f);
        UiFactory.Button(scene, box.transform, "ADAllowButton", new Vector2(-200, -250), new Vector2(340, 116), Art.GreenButton, "同意", () => UI.useADbuff.ADUseAllow(), 46f);
        UiFactory.Button(scene, box.transform, "ADNoAllowButton", new Vector2(200, -250), new Vector2(340, 116), Art.GreyButton, "不同意", () => UI.useADbuff.ADUseNOAllow(), 46f);
        menu.SetActive(false);
        BelowHelp(menu);
    }

    private void BuildLoginMenu(Net net, CloudSave cloud)
    {
        var (menu, box) = RosterPopup("LoginMenu", new Vector2(0, 0), new Vector2(920, 1760), "账号");
        net.LoginMenu = menu;
        UiFactory.Label(scene, box.transform, "Hint", new Vector2(0, 700), new Vector2(820, 60), "登录后可以使用免广告次数和云存档", 34f, TextAlign.Center, UiFactory.DimText);

        // Logged out: the name (Enter logs in), and the way in with a transfer code from another computer.
        var loggedOut = UiFactory.Node(scene, box.transform, "LoginF", new Vector2(0, 500), new Vector2(860, 300));
        net.LoginF = loggedOut;
        net.NameGrid = AccountField(loggedOut.transform, "NameGrid", new Vector2(-120, 80), "输入用户名", 24);
        net.NameGrid.onSubmit += _ => UI.useNet.Do登录();
        UiFactory.Button(scene, loggedOut.transform, "LoginButton", new Vector2(290, 80), new Vector2(240, 100), Art.GreenButton, "登录", () => UI.useNet.Do登录(), 44f);
        cloud.CodeGrid = AccountField(loggedOut.transform, "CodeGrid", new Vector2(-120, -60), "转移码或恢复码", 24);
        cloud.CodeGrid.onSubmit += _ => cloud.TransferLogin();
        UiFactory.Button(scene, loggedOut.transform, "TransferLoginButton", new Vector2(290, -60), new Vector2(240, 100), Art.BlueButton, "用转移码登录", () => cloud.TransferLogin(), 32f);

        var loggedIn = UiFactory.Node(scene, box.transform, "LoginT", new Vector2(0, 500), new Vector2(860, 300));
        net.LoginT = loggedIn;
        net.NameTxt = UiFactory.Label(scene, loggedIn.transform, "NameTxt", new Vector2(-120, 80), new Vector2(560, 100), "", 42f, TextAlign.MiddleLeft);
        net.NameTxt.richText = false;
        UiFactory.Button(scene, loggedIn.transform, "LogoutButton", new Vector2(290, 80), new Vector2(240, 100), Art.RedButton, "退出登录", () => UI.useNet.退出登录(), 40f);
        loggedIn.SetActive(false);

        net.LoginMSG = UiFactory.Label(scene, box.transform, "LoginMSG", new Vector2(0, 300), new Vector2(820, 120), "", 36f, TextAlign.Center, UiFactory.Accent);
        net.LoginMSG.richText = false;
        net.LoginMSG.autoSize = true;
        net.IDTxt = UiFactory.Label(scene, box.transform, "IDTxt", new Vector2(0, 160), new Vector2(820, 130), "", 28f, TextAlign.Center, UiFactory.DimText);
        UiFactory.Button(scene, box.transform, "CopyIdButton", new Vector2(0, 40), new Vector2(360, 96), Art.BlueButton, "复制设备号", () => UI.useNet.复制设备号(), 40f);

        // The cloud save.
        UiFactory.Image(scene, box.transform, "CloudRule", new Vector2(0, -50), new Vector2(820, 4), Art.White, Color.FromRgb(0x3A4A5C));
        var caption = UiFactory.Label(scene, box.transform, "CloudCaption", new Vector2(0, -110), new Vector2(820, 70), "云存档", 46f, TextAlign.Center, UiFactory.Accent);
        caption.bold = true;
        var toggle = UiFactory.Button(scene, box.transform, "CloudToggleButton", new Vector2(-215, -230), new Vector2(390, 104), Art.GreenButton, "", () => cloud.Toggle());
        cloud.CloudToggleTxt = UiFactory.Label(scene, toggle.transform, "Text", Vector2.Zero, new Vector2(370, 90), "", 38f, TextAlign.Center, DarkText);
        cloud.CloudTransferButton = UiFactory.Button(scene, box.transform, "CloudTransferButton", new Vector2(215, -230), new Vector2(390, 104), Art.YellowButton, "转移到其他电脑", () => cloud.ShowTransferCode(), 38f).gameObject;
        cloud.CloudStateTxt = UiFactory.Label(scene, box.transform, "CloudStateTxt", new Vector2(0, -400), new Vector2(840, 180), "", 32f, TextAlign.Center, UiFactory.DimText);
        cloud.CloudStateTxt.richText = false;
        cloud.CloudStateTxt.autoSize = true;
        UiFactory.Label(scene, box.transform, "CloudHint", new Vector2(0, -575), new Vector2(840, 140),
            "换电脑时：在这里点“转移到其他电脑”取得转移码，\n再在新电脑的账号面板中输入用户名和转移码\n电脑损坏时：用开启云存档时记下的恢复码代替转移码", 28f, TextAlign.Center, UiFactory.DimText);
        UiFactory.Button(scene, box.transform, "LoginMenuClose", new Vector2(0, -760), new Vector2(320, 112), Art.GreyButton, "返回", () => UI.useNet.LoginMenuClose(), 46f);
        menu.SetActive(false);
        BelowHelp(menu);
        MainFlow.PopupClosers[menu] = () => UI.useNet.LoginMenuClose();

        // On a new computer the title leads here, to log in with a transfer code before any game is started.
        UiFactory.Button(scene, MainFlow.StartMenu.transform, "TitleAccountButton", new Vector2(0, -650), new Vector2(420, 100), Art.BlueButton, "账号与云存档", () => UI.useNet.LoginMenuOpen(), 42f);
    }

    private InputField AccountField(Transform parent, string name, Vector2 position, string placeholder, int limit)
    {
        var field = UiFactory.Image(scene, parent, name, position, new Vector2(560, 100), Art.Panel, Color.FromRgb(0x0E141C), sliced: true);
        var text = UiFactory.Label(scene, field.transform, "Text", Vector2.Zero, new Vector2(530, 90), "", 40f, TextAlign.MiddleLeft);
        return field.AddComponent(new InputField { characterLimit = limit, textComponent = text, placeholder = placeholder });
    }

    /// <summary>The question when this computer's save and the cloud's differ: both are shown, the player chooses.</summary>
    private void BuildCloudQuestion(CloudSave cloud)
    {
        var (menu, box) = RosterPopup("CloudAskMenu", new Vector2(0, 40), new Vector2(980, 1180), "云存档");
        cloud.CloudAskMenu = menu;
        cloud.CloudAskTitle = UiFactory.Label(scene, box.transform, "CloudAskTitle", new Vector2(0, 380), new Vector2(900, 130), "", 40f);
        var local = UiFactory.Image(scene, box.transform, "LocalSide", new Vector2(-235, 40), new Vector2(440, 460), Art.Panel, Color.FromRgb(0x1B2A3A), sliced: true);
        cloud.LocalSaveTxt = UiFactory.Label(scene, local.transform, "LocalSaveTxt", Vector2.Zero, new Vector2(400, 420), "", 34f);
        cloud.LocalSaveTxt.richText = false;
        var remote = UiFactory.Image(scene, box.transform, "CloudSide", new Vector2(235, 40), new Vector2(440, 460), Art.Panel, Color.FromRgb(0x2A2440), sliced: true);
        cloud.CloudSaveTxt = UiFactory.Label(scene, remote.transform, "CloudSaveTxt", Vector2.Zero, new Vector2(400, 420), "", 34f);
        cloud.CloudSaveTxt.richText = false;
        UiFactory.Button(scene, box.transform, "KeepLocalButton", new Vector2(-235, -290), new Vector2(420, 110), Art.GreenButton, "保留本机存档", () => cloud.KeepLocalCopy(), 40f);
        UiFactory.Button(scene, box.transform, "UseCloudButton", new Vector2(235, -290), new Vector2(420, 110), Art.YellowButton, "使用云端存档", () => cloud.UseCloudCopy(), 40f);
        UiFactory.Label(scene, box.transform, "CloudAskHint", new Vector2(0, -400), new Vector2(900, 60), "没被选中的存档会保留在存档文件夹里", 30f, TextAlign.Center, UiFactory.DimText);
        UiFactory.Button(scene, box.transform, "CloudAskLater", new Vector2(0, -500), new Vector2(320, 100), Art.GreyButton, "以后再说", () => cloud.AskLater(), 40f);
        menu.SetActive(false);
        BelowHelp(menu);
        MainFlow.PopupClosers[menu] = () => cloud.AskLater();
    }

    /// <summary>The help popup's second button, which the Coin-short message uses to lead to the black market.</summary>
    private void BuildCoinShortLink()
    {
        var box = PopupCanvas.transform.Find("helpPanel")?.Find("Box");
        if (box == null) return;
        Help.helpPanelClose = box.Find("Close")?.gameObject;
        var link = UiFactory.Button(scene, box, "helpPanelLink", new Vector2(200, -280), new Vector2(320, 104), Art.YellowButton, "前往黑市", () => Help.FollowLink());
        Help.helpPanelLink = link;
        link.gameObject.SetActive(false);
    }

    private void BuildServiceEntries(ADbuff ad, Net net)
    {
        UiFactory.Button(scene, MainPanel.transform, "黑市", new Vector2(430, 430f - MenuRowY), new Vector2(180, 80), Art.YellowButton, "黑市", () => UI.useADbuff.外部资本介入(), 38f);

        var speedBox = Init.useSetting.SpeedUpMenu?.transform.Find("Box");
        if (speedBox != null)
            UiFactory.Button(scene, speedBox, "SpeedUpMarketButton", new Vector2(340, 450), new Vector2(170, 84), Art.YellowButton, "黑市", () => UI.useADbuff.外部资本介入(), 38f);

        // Settings: the account panel, and the consent question again (its answers promise it can be changed here).
        var settingsBox = Init.useSetting.SettingMenu?.transform.Find("Box");
        if (settingsBox == null) return;
        UiFactory.Button(scene, settingsBox, "LoginMenuButton", new Vector2(-210, -425), new Vector2(340, 96), Art.BlueButton, "账号登录", () => UI.useNet.LoginMenuOpen(), 40f);
        var consent = UiFactory.Button(scene, settingsBox, "ADAllowSetting", new Vector2(210, -425), new Vector2(340, 96), Art.BlueButton, "", () =>
        {
            UI.useSetting.PlayPauseSound();
            UI.useADbuff.ADAllowMenu?.SetActive(true);
        });
        var caption = UiFactory.Label(scene, consent.transform, "Text", Vector2.Zero, new Vector2(324, 84), "", 36f, TextAlign.Center, DarkText);
        consent.gameObject.AddComponent(new LiveCaption { label = caption, source = () => UI.gameData.ADAllow ? "广告：已同意" : "广告：未同意" });
    }

    private void BuildSponsorClip()
    {
        var rootObject = UiFactory.Image(scene, PopupCanvas.transform, "SponsorClip", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, Color.FromRgb(0x1D3557));
        var clip = rootObject.AddComponent(new SponsorClip { Root = rootObject });
        clip.Backdrop = rootObject.GetComponent<Image>()!;
        var tap = rootObject.AddComponent(new Button { targetGraphic = clip.Backdrop });
        tap.onClick += () => clip.Click();

        var stage = UiFactory.Image(scene, rootObject.transform, "Stage", new Vector2(0, 0), new Vector2(1000, 1300), Art.Backgrounds[Math.Min(2, Art.Backgrounds.Length - 1)], new Color(1, 1, 1, 0.55f));
        stage.GetComponent<Image>()!.raycastTarget = false;
        clip.Enemies = new Image[4];
        for (int i = 0; i < clip.Enemies.Length; i++)
            clip.Enemies[i] = Picture(stage.transform, "Enemy" + i, new Vector2(150, 150), Art.Enemies[Math.Min(i + 1, Art.Enemies.Length - 1)]);
        clip.Shots = new Image[6];
        for (int i = 0; i < clip.Shots.Length; i++)
            clip.Shots[i] = Picture(stage.transform, "Shot" + i, new Vector2(48, 48), Art.RoundBullets[i % Art.RoundBullets.Length]);
        clip.Portrait = Picture(stage.transform, "Portrait", new Vector2(520, 520), Art.HeroPortraits[1]);
        clip.Portrait.preserveAspect = true;
        clip.CoinIcon = Picture(stage.transform, "Coin", new Vector2(200, 200), Art.Inline["Coin"]);
        clip.CoinIcon.transform.localPosition = new Vector3(0, -420, 0);

        var tag = UiFactory.Label(scene, rootObject.transform, "SponsorTag", new Vector2(0, 880), new Vector2(500, 60), "赞助商短片", 38f, TextAlign.Center, UiFactory.Accent);
        tag.bold = true;
        clip.Countdown = UiFactory.Label(scene, rootObject.transform, "Countdown", new Vector2(380, 880), new Vector2(260, 60), "", 40f);
        clip.Countdown.outlineColor = Color.black;
        clip.Progress = UiFactory.Bar(scene, rootObject.transform, "ClipProgress", new Vector2(0, 820), new Vector2(1000, 20), Art.White, UiFactory.Accent, Color.FromRgb(0x0E141C, 0.8f));
        clip.Caption = UiFactory.Label(scene, rootObject.transform, "Caption", new Vector2(0, 640), new Vector2(980, 100), "", 64f, TextAlign.Center, Color.FromRgb(0xFFF6DC));
        clip.Caption.bold = true;
        clip.Caption.outlineColor = Color.FromRgb(0x1B2430);
        clip.Subtitle = UiFactory.Label(scene, rootObject.transform, "Subtitle", new Vector2(0, -720), new Vector2(980, 80), "", 40f);
        clip.Subtitle.outlineColor = Color.FromRgb(0x1B2430);
        var close = UiFactory.Button(scene, rootObject.transform, "SponsorCloseButton", new Vector2(-400, 880), new Vector2(200, 84), Art.GreyButton, "跳过", () => clip.Close(), 40f);
        clip.CloseText = close.GetComponentInChildren<Label>()!;
        rootObject.SetActive(false);
        MainFlow.PopupClosers[rootObject] = clip.Close;
        scene.Services.RewardedVideo.Presenter = clip;
    }

    private Image Picture(Transform parent, string name, Vector2 size, Sprite sprite)
    {
        var image = UiFactory.Image(scene, parent, name, Vector2.Zero, size, sprite).GetComponent<Image>()!;
        image.raycastTarget = false;
        return image;
    }
}

/// <summary>Keeps a label's text up to date from a source while it is shown.</summary>
public sealed class LiveCaption : Component
{
    public Label? label;
    public Func<string>? source;

    protected override void Update()
    {
        if (label != null && source != null) label.text = source();
    }
}
