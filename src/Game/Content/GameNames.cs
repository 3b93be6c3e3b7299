namespace Wavekeeper.Game;

/// <summary>Display names of the game's own cast and places (Simplified Chinese).</summary>
public static partial class GameNames
{
    /// <summary>The game's Chinese title.</summary>
    public static string Title => "守波者";

    /// <summary>Hero display name by hero ID 1..12; "未定义" outside.</summary>
    public static string Hero(int id) => id is >= 1 and <= 12 ? HeroNames[id] : "未定义";

    /// <summary>Enemy display name by enemy type 0..18, or 1001 for the Extra boss.</summary>
    public static string Enemy(int id) => id == 1001 ? BossName : id is >= 0 and <= 18 ? EnemyNames[id] : "未知";

    /// <summary>Facility name by facility ID 1..11.</summary>
    public static string Facility(int id) => id is >= 1 and <= 11 ? FacilityNames[id] : "未知";

    /// <summary>Equipment name by equipment ID 1..6.</summary>
    public static string Equipment(int id) => id is >= 1 and <= 6 ? EquipmentNames[id] : "未知";

    /// <summary>Spell-card title of hero ID 1..12.</summary>
    public static string SpellCard(int heroId) => heroId is >= 1 and <= 12 ? SpellCardNames[heroId] : "";

    private static readonly string[] HeroNames = { "", "英雄1", "英雄2", "英雄3", "英雄4", "英雄5", "英雄6", "英雄7", "英雄8", "英雄9", "英雄10", "英雄11", "英雄12" };
    private static readonly string[] EnemyNames = Enumerable.Range(0, 19).Select(i => $"敌人{i}").ToArray();
    private const string BossName = "首领";
    private static readonly string[] FacilityNames = { "", "设施1", "设施2", "设施3", "设施4", "设施5", "设施6", "设施7", "设施8", "设施9", "设施10", "设施11" };
    private static readonly string[] EquipmentNames = { "", "装备1", "装备2", "装备3", "装备4", "装备5", "装备6" };
    private static readonly string[] SpellCardNames = { "", "符卡1", "符卡2", "符卡3", "符卡4", "符卡5", "符卡6", "符卡7", "符卡8", "符卡9", "符卡10", "符卡11", "符卡12" };
}
