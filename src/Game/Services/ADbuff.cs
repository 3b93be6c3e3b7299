using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The black market: asks for consent once, then offers a rewarded video (2 Coin) while uses remain today,
/// and an ad-free use (10 Coin) to a logged-in account that has some.
/// </summary>
public class ADbuff : StateComponent
{
    public const string CoinShortText = "<sprite name=Coin>不足，可以通过黑市（播放广告）获得<sprite name=Coin>";
    public const double CoinCap = 100;

    public Main useMain = null!;
    public VantorAD useVantorAD = null!;
    /// <summary>The black market's backdrop; shown when the menu opens and after consent is given.</summary>
    public GameObject? ADStart;
    public GameObject? ADAllowMenu;
    public GameObject? ADMenu;
    public GameObject? ADOKButton;
    public Label? ADInf;
    public Label? ADUseTimesTxt;
    public GameObject? NOAD;
    public Label? NOADTxt;
    public bool ADRead;
    public float TimeCheckAD;
    public int ADMAX = 30;

    /// <summary>Opens the ad menu (the black market).</summary>
    public void 外部资本介入()
    {
        UI.useSetting?.PlayPauseSound();
        if (!gameData.ADAllow)
        {
            ADAllowMenu?.SetActive(true);
            return;
        }
        if (Main.GameReLoad)
        {
            Help.GetHelp("由于开发者太菜，加载外部存档后，<color=green>需要手动重启游戏，才能正常使用广告功能</color>");
            return;
        }
        ADStart?.SetActive(true);
        ADOKButton?.SetActive(false);
        NOAD?.SetActive(false);
        if (!string.IsNullOrEmpty(gameData.UserName)) UI.useNet?.Do登录检查();
        useVantorAD.addAutoLoadAdPlacementID();
        ADRead = false;
        if (useVantorAD.MSG != null) useVantorAD.MSG.text = "加载中";
        if (ADInf != null)
            ADInf.text = "播放广告，可以获得10<sprite name=Coin>（上限100）\n消耗<sprite name=Coin>可以使用加速功能、以及增加其他系统的收益\n每5分钟最多使用2次（根据手机赋予权限和所在地区，也可能是0-1次），1小时最多发动8次"
                + "\n<color=blue>该功能还在审核，尚未实装</color>";
        ADMenu?.SetActive(true);
        if (gameData.ADTimesToday < ADMAX)
        {
            if (ADUseTimesTxt != null) ADUseTimesTxt.text = "今天剩余使用次数：" + (ADMAX - gameData.ADTimesToday) + " / " + ADMAX;
            ADRead = true;
            // A full purse would spend a clip for nothing: none is offered until some Coin is spent.
            if (AtCap) SetState(AtCapText);
        }
        else
        {
            if (ADUseTimesTxt != null) ADUseTimesTxt.text = "已达到次数上限";
            SetState(LimitReachedText);
        }
        if (ADMenu != null)
        {
            int x = Services.Random.Range(-60, 60);
            int y = Services.Random.Range(-150, 150);
            ADMenu.transform.localPosition = new Vector3(x, y, 0);
        }
    }

    /// <summary>Closes the black market (its close button, Esc).</summary>
    public void ADMenuClose()
    {
        UI.useSetting?.PlayPauseSound();
        ADMenu?.SetActive(false);
        ADStart?.SetActive(false);
    }

    public const string AtCapText = "<sprite name=Coin>已达上限100，花掉一些再来观看";
    public const string LimitReachedText = "今天的短片已看完，明天再来";

    /// <summary>Coin is at the cap: a reward would add nothing.</summary>
    public bool AtCap => gameData.Coin >= CoinCap;

    /// <summary>
    /// The ad-free button. At the cap the account's use is kept: the server would take it for nothing (the button
    /// can still be showing when the account check answers after the poll has hidden it).
    /// </summary>
    public void UseAdFree()
    {
        if (AtCap)
        {
            NOAD?.SetActive(false);
            SetState(AtCapText);
            return;
        }
        UI.useNet?.Do消耗次数();
    }

    private void SetState(string text)
    {
        if (useVantorAD.MSG != null) useVantorAD.MSG.text = text;
    }

    // ADF5: while the menu is open with uses left, ask every half second whether an ad is ready. The market also
    // opens from a paused battle, where game time stands still, so the poll counts real time. The play button
    // follows the answer both ways (a clip that failed is reloading), and the state line catches up with it.
    protected override void Update()
    {
        if (ADMenu == null || !ADMenu.activeInHierarchy || !ADRead) return;
        TimeCheckAD += Time.unscaledDeltaTime;
        if (TimeCheckAD < 0.5f) return;
        TimeCheckAD = 0;
        if (AtCap)
        {
            ADOKButton?.SetActive(false);
            NOAD?.SetActive(false);
            SetState(AtCapText);
            return;
        }
        bool ready = useVantorAD.ADisLoad();
        ADOKButton?.SetActive(ready);
        if (ready && useVantorAD.MSG?.text == "加载中") SetState("加载成功");
    }

    /// <summary>Coin for one sponsor clip watched to its end, and for one ad-free use.</summary>
    public const int ClipReward = 2, AdFreeReward = 10;

    /// <summary>One watched ad.</summary>
    public void GetADBuff() => Grant(ClipReward);

    /// <summary>One ad-free use, after the server has taken it.</summary>
    public void GetADBuffVIP() => Grant(AdFreeReward);

    /// <summary>
    /// A reward adds up to the cap of 100 but never takes Coin away: a balance already above the cap stays.
    /// </summary>
    public static double RewardedBalance(double coin, double reward) => Math.Max(coin, Math.Min(coin + reward, CoinCap));

    /// <summary>What the player is told after a reward: what was really gained, and when the cap held it back.</summary>
    public static string RewardText(double before, double after, int reward)
    {
        double gained = after - before;
        if (gained >= reward) return "获得了" + reward + "<sprite name=Coin>";
        if (gained <= 0) return "<sprite name=Coin>已达上限100，这次没有增加";
        return "获得了" + Damage.Text(gained) + "<sprite name=Coin>（已达上限100）";
    }

    private void Grant(int reward)
    {
        double before = gameData.Coin;
        gameData.Coin = RewardedBalance(before, reward);
        gameData.ADTimesToday++;
        gameData.ADAll++;
        ADMenu?.SetActive(false);
        UI.audioSource?.PlayOneShot(UI.SE_Coin);
        Help.GetHelp(RewardText(before, gameData.Coin, reward));
        Damage.ShowCoinTxt();
        UI.useSave?.SaveGame();
    }

    public void ADUseAllow()
    {
        gameData.ADAllow = true;
        ADAllowMenu?.SetActive(false);
        ADStart?.SetActive(true);
        Help.GetHelp("已设置同意，再次点击相关按钮即可使用广告buff功能\n你也可以在设置界面更改你的选择");
    }

    public void ADUseNOAllow()
    {
        gameData.ADAllow = false;
        ADAllowMenu?.SetActive(false);
        Help.GetHelp("已设置不同意，这个设置会在重启后生效\n你也可以在设置界面更改你的选择");
    }

    /// <summary>A Coin purchase that fell short: says so, and offers the way to the black market.</summary>
    public static void CoinShort() => Help.GetHelpWithLink(CoinShortText, "前往黑市", () => UI.useADbuff?.外部资本介入());
}
