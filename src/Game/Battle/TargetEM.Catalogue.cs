namespace Wavekeeper.Game;

public static partial class TargetEM
{
    /// <summary>Base stats of one enemy type at level 1 on the easiest difficulty.</summary>
    private readonly record struct EnemyStats(float MHP, float ATK, float moveSpeed, int Big, int DropType, int DropNum, int MoveType);

    /// <summary>Types 0..18 by index; the Extra boss is kept apart.</summary>
    private static readonly EnemyStats[] NormalStats =
    {
        new(250, 30, 3, 1, 0, 1, 1),
        new(1000, 60, 1.5f, 2, 1, 1, 1),
        new(300, 20, 5, 1, 0, 1, 1),
        new(500, 40, 1.5f, 1, 0, 1, 2),
        new(2500, 80, 1.5f, 2, 1, 2, 1),
        new(3000, 70, 2, 2, 1, 2, 1),
        new(300, 40, 4, 1, 0, 1, 1),
        new(750, 90, 2, 2, 0, 3, 1),
        new(200, 50, 5, 1, 1, 1, 3),
        new(800, 30, 1.3f, 1, 0, 1, 2),
        new(10, 10, 4, 1, 1, 5, 4),
        new(10, 10, 3.5f, 1, 0, 5, 4),
        new(800, 40, 1.5f, 1, 0, 1, 3),
        new(400, 20, 4, 1, 0, 1, 1),
        new(500, 30, 2.5f, 1, 0, 1, 1),
        new(2500, 70, 1.5f, 2, 1, 2, 1),
        new(600, 25, 1, 1, 1, 1, 2),
        new(1000, 60, 3, 1, 0, 2, 1),
        new(400, 30, 5, 1, 0, 1, 1),
    };

    public const int ExtraBossID = 1001;
    private static readonly EnemyStats BossStats = new(10000, 100, 1, 2, 0, 0, 0);

    public static bool IsDefinedEnemy(int ID) => ID is >= 0 and <= 18 or ExtraBossID;

    /// <summary>Catalogue entry of an enemy type; an undefined ID gives the empty name and zeros.</summary>
    public static (string name, float MHP, float ATK, float moveSpeed, int Big, int DropType, int DropNum, int MoveType) EMData(int ID)
    {
        if (!IsDefinedEnemy(ID)) return ("", 0, 0, 0, 0, 0, 0, 0);
        var s = ID == ExtraBossID ? BossStats : NormalStats[ID];
        return (GameNames.Enemy(ID), s.MHP, s.ATK, s.moveSpeed, s.Big, s.DropType, s.DropNum, s.MoveType);
    }

    /// <summary>The collection book's sentence about an enemy type; empty for an undefined ID.</summary>
    public static string EMInf(int ID) => ID switch
    {
        0 => "最常见的品种，总是成群结队地大量出现",
        1 => "体型庞大、血量很高但行动迟缓的品种，是前期<sprite name=Power>的主要来源",
        2 => "比常见品种跑得更快，但攻击力较弱",
        3 => "适应了恶劣环境的品种，各项能力都更强；虽然面板速度不高，但独特的移动方式让它前进得很快",
        4 => "族群的首领，血量远远超过其他同类",
        5 => "首领的亚种，速度更快，但攻击力稍弱",
        6 => "常见品种的亚种，各项能力都略强一些",
        7 => "三只叠在一起的高塔，血量、攻击力和掉落都是三倍，但移动非常缓慢",
        8 => "速度极快的品种，会笔直地冲向目标，速度接近常见品种的三倍",
        9 => "会飞行的品种，移动幅度很大",
        10 => "稀有品种：血量固定，每次受到攻击只损失1点血量，免疫大部分异常状态，会掉落大量<sprite name=Power>",
        11 => "稀有品种：血量固定，每次受到攻击只损失1点血量，免疫大部分异常状态，会掉落大量<sprite name=Point>",
        12 => "身体十分坚硬，可以挡下部分穿透弹",
        13 => "快速品种的变种，无法被冻结",
        14 => "背着护盾的品种，受到的每次攻击基础伤害减少10",
        15 => "护盾品种的首领，受到的每次攻击基础伤害减少15",
        16 => "擅长闪避的品种，<color=red>只有身体的中心点才能被击中</color>",
        17 => "攻击力和防御力都很高的品种，但是出现密度较低",
        18 => "动作非常敏捷的品种，擅长左右横跳",
        ExtraBossID => "栖息在地下深处的古老存在，危险到绝不能放它出来",
        _ => "",
    };

    /// <summary>Short trait label shown beside the types that have a special defence.</summary>
    public static string EMInf2(int ID) => ID switch
    {
        10 or 11 => "金属身躯",
        12 => "格挡",
        13 => "冻结免疫",
        14 => "护盾10",
        15 => "护盾15",
        _ => "",
    };

    /// <summary>Collection-book label of a movement kind; jumping is the default kind.</summary>
    public static string MoveTypeName(int MoveType) => MoveType switch
    {
        0 => "不动",
        2 => "正弦函数",
        3 => "直线冲刺",
        4 => "逃跑",
        _ => "跳跃",
    };
}
