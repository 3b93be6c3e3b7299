using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class HeroData
{
    /// <summary>Each slot shows the portrait of the hero standing in it, or the empty picture.</summary>
    public void ShowHeroArea()
    {
        var area = useFireBullet.HeroArea;
        for (int k = 1; k < area.Length; k++)
        {
            var slot = area[k];
            if (slot == null) continue;
            int h = HeroAt(k);
            var sprite = h > 0 && h < UI.HeroImg.Length ? UI.HeroImg[h] : UI.None;
            var renderer = slot.GetComponent<SpriteRenderer>();
            if (renderer != null) renderer.sprite = sprite;
        }
    }

    /// <summary>Switches the bottom of the screen between its non-battle look (true) and its battle look (false).</summary>
    public void HeroAreaUIShow(bool A)
    {
        UI.非战斗显示?.SetActive(A);
        UI.战斗中显示?.SetActive(!A);
        if (A)
        {
            bool reset = gameData.MaxHard > 1 || (gameData.MaxHard == 1 && gameData.NowWave == 51);
            UI.重置按钮?.SetActive(reset);
            if (reset)
            {
                var yield = UI.重置收益?.GetComponent<Label>();
                if (yield != null) yield.text = "<sprite name=Full>+" + Damage.ReStartFullGet();
            }
            bool open = gameData.NowWave <= WaveTable.LastWave(gameData.NowHard) || gameData.NowWave >= 999;
            UI.战斗开始按钮?.SetActive(open);
            // The barrier skill belongs to a battle; its button must not outlive one.
            UI.Velmora结界按钮?.SetActive(false);
            伤害统计按钮?.SetActive(Damage.BulletDamageStats.Count > 0);
            if (NightTimeGrid != null)
            {
                bool night = gameData.Model2 == 1;
                NightTimeGrid.SetActive(night);
                if (night && NightTimeTxt != null) NightTimeTxt.text = "刻符 -" + gameData.NightTime + "\n" + Damage.NightTimeName();
            }
        }
        else
        {
            UI.Velmora结界按钮?.SetActive(gameData.Model1 == 1);
        }
        Damage.FullGrid?.SetActive(A);
        Damage.CoinGrid?.SetActive(A);
        for (int k = 1; k < HeroAreaUI.Length; k++)
        {
            var overlay = HeroAreaUI[k]?.GetComponent<Image>();
            if (overlay != null) overlay.color = overlay.color.WithAlpha(A ? 1f : 0f);
            // Cooldowns mean something only in battle.
            if (k < HeroCDTxt.Length) HeroCDTxt[k]?.gameObject.SetActive(!A);
        }
    }
}
