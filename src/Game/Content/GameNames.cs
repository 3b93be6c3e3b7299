namespace Wavekeeper.Game;

/// <summary>Display names of the game's own cast and places (Simplified Chinese).</summary>
public static partial class GameNames
{
    /// <summary>The game's Chinese title.</summary>
    public static string Title => "守潮人";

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

    // Every name is unique across the tables: help topics are looked up by display name.
    private static readonly string[] HeroNames = { "", "雪岚", "朱绫", "晴雷", "银漪", "青锋", "桃铃", "织梦", "阿栗", "星萝", "丹枫", "夜隼", "玉角" };

    private static readonly string[] EnemyNames =
    {
        "跳跳团", "胖墩团", "疾风团", "刺栗球", "团团王", "雷角王", "嫩芽团", "叠叠塔", "赤箭鱼", "眼蝠",
        "赤晶铁块", "金星铁球", "铠甲虫", "火冠团", "持盾团", "盾卫长", "幽光灵", "黑铠角", "跳耳兔",
    };

    private const string BossName = "古渊之眼";

    // Roles in order: shrine, mansion, garden, library, workshop, forest, blossom tree, bamboo grove, lake, clock tower, pass.
    private static readonly string[] FacilityNames = { "", "潮音祠", "听涛馆", "百花苑", "藏书阁", "匠心坊", "雾隐林", "绯樱树", "翠竹径", "镜月湖", "星辰钟楼", "云栈关" };

    // Statue, knives, lucky cat, furnace, barley rice, ice crystal.
    private static readonly string[] EquipmentNames = { "", "石雕守像", "银月飞刀", "福猫摆件", "赤炎暖炉", "丰收麦饭", "永冻冰晶" };

    private static readonly string[] SpellCardNames =
    {
        "", "霜华·冰封千里", "连珠·追光宝玉", "晴空·破晓之光", "时漪·静止之刻", "月牙·四方斩", "落英·缤纷花雨",
        "偶人·七彩交响", "猫步·五爪连扇", "星落·流星之雨", "枫火·红叶齐射", "影隼·裂空光刃", "天穹·白澜终章",
    };
}
