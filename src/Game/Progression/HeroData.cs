using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>The hero roster: slots, portraits, the battle and non-battle look of the hero area.</summary>
public partial class HeroData : StateComponent
{
    public Main useMain = null!;
    public FireBullet useFireBullet = null!;
    /// <summary>Overlay of each slot (index = slot 1..5); spell-card banners are placed on it.</summary>
    public GameObject?[] HeroAreaUI = new GameObject?[6];
    /// <summary>Cooldown label of each slot (index = slot 1..5).</summary>
    public Label?[] HeroCDTxt = new Label?[6];
    public GameObject? 伤害统计按钮;
    public GameObject? NightTimeGrid;
    public Label? NightTimeTxt;

    /// <summary>A tap on a slot outside battle: the roster screens answer it.</summary>
    partial void HeroSlotOutsideBattle(int HeroArea);

    /// <summary>Display name of a hero ID; "未定义" outside 1..12.</summary>
    public static string HeroName(int ID) => GameNames.Hero(ID);
}
