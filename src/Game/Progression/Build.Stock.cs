using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The offline income of facilities 1 (Power) and 3 (Point) and the stock popup's options.</summary>
public partial class Build
{

    /// <summary>
    /// Adds every whole hour since the last settlement at the current rate, up to 24 hours' worth. A clock
    /// earlier than the trusted threshold settles nothing (false). A clock set back before the stored moment
    /// neither adds nor removes anything and brings the moment back to now, so that income resumes at once
    /// instead of waiting (perhaps for years) until the clock passes the moment again.
    /// </summary>
    public bool SettleStocks(long now)
    {
        if (now < EarliestTrustedTime) return false;
        if (Level(1) > 0) Settle(ref gameData.BankPower, ref gameData.BankPowerTime, Help.收获P量(), now);
        if (Level(3) > 0) Settle(ref gameData.BankScore, ref gameData.BankScoreTime, Help.收获点量(), now);
        return true;
    }

    private static void Settle(ref double stock, ref long moment, double rate, long now)
    {
        if (moment == 0 || moment > now) moment = now;
        long elapsed = now - moment;
        if (elapsed < 3600) return;
        long hours = elapsed / 3600;
        moment += 3600 * hours;
        stock += rate * hours;
        if (stock >= 24 * rate) stock = 24 * rate;
    }

    private void ShowStockButtons()
    {
        if (Level(1) > 0)
        {
            BankPowerButton.SetActive(true);
            BankPowerTxt.text = "收获<sprite name=Power>\n" + Damage.Text(gameData.BankPower);
            StockFace(BankPowerButton, gameData.BankPower);
        }
        if (Level(3) > 0)
        {
            BankScoreButton.SetActive(true);
            BankScoreTxt.text = "收获<sprite name=Point>\n" + Damage.Text(gameData.BankScore);
            StockFace(BankScoreButton, gameData.BankScore);
        }
    }

    // A stock with something in it stands out; an empty one is greyed (it still opens, for the hour to buy).
    private static void StockFace(GameObject button, double stock)
    {
        var image = button.GetComponent<Image>();
        if (image != null) image.sprite = stock > 0 ? UI.OrangeButton : UI.GreyButton;
    }

    /// <summary>Coin price of collecting the stock doubled: 2 per whole hour held, at least 2.</summary>
    internal static double DoubleCost(double stock, double rate)
    {
        double hours = rate > 0 ? Math.Floor(stock / rate) : 0;
        return 2 * Math.Max(1, hours);
    }

    /// <summary>Opens the stock popup: 1 the Power stock (not in Extra), 2 the Point stock.</summary>
    public void GainOpen(int Type)
    {
        double rate, stock;
        long moment;
        string first;
        switch (Type)
        {
            case 1:
                if (gameData.NowHard == 5) return;
                rate = Help.收获P量(); stock = gameData.BankPower; moment = gameData.BankPowerTime;
                first = GameNames.Facility(1) + "可以随时间获得<sprite name=Power>\n";
                break;
            case 2:
                rate = Help.收获点量(); stock = gameData.BankScore; moment = gameData.BankScoreTime;
                first = GameNames.Facility(3) + "可以随时间获得<sprite name=Point>\n";
                break;
            default:
                return;
        }
        GainType = Type;
        GainMenu.SetActive(true);
        long now = Damage.NowTime();
        GainInf.text = first
            + "当前产量 " + Damage.Text(rate) + "/小时 存量上限24小时\n"
            + "存量 " + Damage.Text(stock) + " / " + Damage.Text(24 * rate) + "\n"
            + "距离下次结算时间 " + Help.ShowCostTime(moment - now + 3600)
            + "\n可以通过黑市（播放广告）获得<sprite name=Coin>";

        bool any = stock > 0;
        Gain有货.SetActive(any);
        Gain无货.SetActive(!any);
        // Nothing to double or buy while the facility produces nothing.
        GainBuyHour?.SetActive(rate > 0);
        CoinFace(GainBuyHour, 5);
        if (any)
        {
            Gain1H.SetActive(rate > 0 && stock >= rate);
            CoinFace(Gain1H, 2);
            double cost = DoubleCost(stock, rate);
            GainGCostTxt.text = "消耗" + Damage.Text(cost) + "<sprite name=Coin>获得两倍量";
            CoinFace(GainGCostTxt.transform.parent?.gameObject, cost);
        }
    }

    /// <summary>A Coin option looks affordable only when the balance covers its price.</summary>
    private void CoinFace(GameObject? button, double price)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.sprite = gameData.Coin >= price ? UI.YellowButton : UI.RedButton;
    }

    /// <summary>
    /// The stock popup's options on the open stock: 0 collect, 1 collect doubled, 2 take one hour doubled,
    /// and buying one hour's production (5 on the Power stock, 3 on the Point stock).
    /// </summary>
    public void GetGain(int Type)
    {
        bool power = GainType == 1;
        if (GainType != 1 && GainType != 2) return;
        double rate = power ? Help.收获P量() : Help.收获点量();
        double stock = power ? gameData.BankPower : gameData.BankScore;
        int buyHour = power ? 5 : 3;

        if (Type == 0)
        {
            Credit(power, stock);
            SetStock(power, 0);
            Collected();
            GainMenu.SetActive(false);
            ShowAllBuild();
        }
        else if (Type == 1)
        {
            double cost = DoubleCost(stock, rate);
            if (gameData.Coin < cost) { ADbuff.CoinShort(); return; }
            gameData.Coin -= cost;
            Credit(power, 2 * stock);
            SetStock(power, 0);
            Collected();
            GainMenu.SetActive(false);
            ShowAllBuild();
        }
        else if (Type == 2)
        {
            if (rate <= 0) return;
            if (gameData.Coin < 2 || stock < rate) { ADbuff.CoinShort(); return; }
            gameData.Coin -= 2;
            SetStock(power, stock - rate);
            Credit(power, 2 * rate);
            Collected();
            ShowAllBuild();
            GainOpen(GainType);
        }
        else if (Type == buyHour)
        {
            if (rate <= 0) return;
            if (gameData.Coin < 5) { ADbuff.CoinShort(); return; }
            gameData.Coin -= 5;
            Credit(power, rate);
            Collected();
            ShowAllBuild();
            GainOpen(GainType);
        }
    }

    private void Credit(bool power, double amount)
    {
        if (power) gameData.PowerPoint += amount;
        else gameData.ScorePoint += amount;
    }

    private void SetStock(bool power, double value)
    {
        if (power) gameData.BankPower = value;
        else gameData.BankScore = value;
    }

    private void Collected()
    {
        UI.audioSource?.PlayOneShot(UI.SE_Coin);
        Damage.ShowPowerTxt();
        Damage.ShowScoreTxt();
        Damage.ShowCoinTxt();
    }
}
