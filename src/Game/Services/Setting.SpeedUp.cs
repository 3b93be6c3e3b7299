/*
 * Sells double-speed time: BattleSpeedSet pauses a battle with none left and opens this menu, and
 * a successful BuySpeedUp adds to the stored balance, then reopens the menu to refresh its text
 * and free button.
 */
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class Setting
{
    public GameObject? SpeedUpMenu;
    public Label? SpeedUpTimeTxt2;
    public GameObject? SpeedUpFreeButton;

    /// <summary>The speed-up purchase menu with the remaining time (shown in real seconds at double speed).</summary>
    public void SpeedUpMenuOpen()
    {
        SpeedUpMenu?.SetActive(true);
        // Integer division: a stored 240 reads as 120 seconds, matching the two minutes BuySpeedUp
        // announces.
        if (SpeedUpTimeTxt2 != null) SpeedUpTimeTxt2.text = "目前剩余加速时间\n" + (gameData.SpeedUpTime / 2) + " / 7200秒";
        SpeedUpFreeButton?.SetActive(gameData.SpeedUpFree == 0);
    }

    /// <summary>
    /// Leaves Time.timeScale alone, so a battle paused by BattleSpeedSet stays paused until
    /// ResumeGame.
    /// </summary>
    public void SpeedUpMenuClose()
    {
        PlayPauseSound();
        SpeedUpMenu?.SetActive(false);
    }

    /// <summary>
    /// Type 0 is the free claim, 1 and 2 cost Coin; a refused or unknown Type returns before the
    /// balance, sound or menu change.
    /// </summary>
    public void BuySpeedUp(int Type)
    {
        using var input = BattleInputs.Note(BattleInput.BuySpeedUp, Type);
        switch (Type)
        {
            case 0:
                if (gameData.SpeedUpFree != 0)
                {
                    Help.GetHelp("每天只能免费1次");
                    return;
                }
                gameData.SpeedUpFree = 1;
                gameData.SpeedUpTime += 240;
                break;
            case 1:
            case 2:
                double cost = Type == 1 ? 1 : 10;
                if (gameData.Coin < cost)
                {
                    ADbuff.CoinShort();
                    return;
                }
                gameData.Coin -= cost;
                gameData.SpeedUpTime += Type == 1 ? 240 : 2400;
                Damage.ShowCoinTxt();
                Help.GetHelp(Type == 1 ? "获得了2分钟加速" : "获得了20分钟加速");
                break;
            default:
                return;
        }
        UI.audioSource?.PlayOneShot(UI.ItemgetSound);
        SpeedUpMenuOpen();
    }
}
