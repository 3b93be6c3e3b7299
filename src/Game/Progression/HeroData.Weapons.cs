namespace Wavekeeper.Game;

public partial class HeroData
{
    /// <summary>
    /// A tap on hero slot 1..5. During a battle it casts the spell card of the hero standing there; an empty
    /// slot does nothing. Outside a battle the slot opens the hero list or the hero's information panel.
    /// </summary>
    public void HeroOnClick(int HeroArea)
    {
        using var input = BattleInputs.Note(BattleInput.Cast, HeroArea);
        var main = useMain ?? UI.useMain;
        if (main == null) return;
        if (!main.isBattle)
        {
            HeroSlotOutsideBattle(HeroArea);
            return;
        }
        var set = gameData.HeroSet;
        if (HeroArea < 1 || HeroArea >= set.Length) return;
        var fire = useFireBullet ?? UI.useFireBullet;
        if (fire == null) return;
        switch (set[HeroArea])
        {
            case 1: fire.Bomb1(); break;
            case 2: fire.Bomb2(); break;
            case 3: fire.Bomb3(); break;
            case 4: fire.Bomb4(); break;
            case 5: fire.Bomb5(); break;
            case 6: fire.Bomb6(); break;
            case 7: fire.Bomb7(); break;
            case 8: fire.Bomb8(); break;
            case 9: fire.Bomb9(); break;
            case 10: fire.Bomb10(); break;
            case 11: fire.Bomb11(); break;
            case 12: fire.Bomb12(); break;
        }
    }
}
