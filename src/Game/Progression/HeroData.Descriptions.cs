/*
 * Builds the Chinese rich-text strings for a hero's attacks and rank-ups; the colour and sprite
 * tags are part of the text. ShowInformation calls AttackInf once for the normal attack and once
 * for the spell card, and AttackInf reads the rank and hands it, with a formatter for base powers,
 * to NormalAttack or SpellCardText. RankUpInf works apart from that path: it picks a fixed
 * sentence from RankUpRows for the rank its caller passes. Base powers quoted through the
 * formatter are looked up in Damage, while counts, percentages and durations are literals, so a
 * balance change has to be carried into both the attack texts and the table.
 */
using System.Globalization;

namespace Wavekeeper.Game;

/// <summary>
/// The texts of the information panel and of the rank-up confirmation. They follow the hero's current rank
/// and quote the base powers of the battle arithmetic, so the numbers read are the numbers fought with.
/// </summary>
public partial class HeroData
{
    /// <summary>Type 1: the normal attack; type 2: the spell card; any other type: "未定义".</summary>
    public string AttackInf(int ID, int Type)
    {
        // The code selects which power to quote: the hero's ID for a normal attack, 1000 + ID for
        // a spell card (1002 for hero 2), and 2005 for hero 5's out-of-range shots. Invariant
        // formatting keeps the decimal point the same under every system language.
        static string BaseDMG(int code) => "基础威力<color=red>" + Damage.BulletDamageBase(code).ToString(CultureInfo.InvariantCulture) + "</color>的";

        int r = Rank(ID);
        switch (Type)
        {
            case 1:
                return "普通攻击\n" + NormalAttack(ID, r, BaseDMG);
            case 2:
                // Must come before the next line, so that an ID outside 1..12 never reaches the
                // name and cooldown lookups.
                if (ID < 1 || ID > 12) return "主动 ";
                return "主动 " + GameNames.SpellCard(ID) + "\n<sprite name=SP>" + SpellCardCost.SP + " CD:" + Num(SpellCardCost.Cooldown(ID)) + "\n" + SpellCardText(ID, r, BaseDMG);
            default:
                return "未定义";
        }
    }

    /// <summary>
    /// Clauses are added by rank threshold, so a higher rank keeps the earlier additions. An
    /// unknown ID yields an empty string, which leaves just the heading from AttackInf.
    /// </summary>
    private static string NormalAttack(int ID, int r, Func<int, string> BaseDMG)
    {
        switch (ID)
        {
            case 1:
            {
                // Rank 2 reads 5 bullets with a 9% freeze; rank 4 reads 5 bullets, the 19% chance
                // of 9, and a 19% freeze.
                var text = "向最靠近底部的目标方向射出<color=red>" + (r >= 1 ? 5 : 3) + "</color>枚" + BaseDMG(1) + "普通弹幕，接触到敌人后消失";
                if (r >= 3) text += "，有19%概率变为9枚";
                if (r >= 2) text += "，攻击有" + (r >= 4 ? 19 : 9) + "%的概率使敌人进入3秒冻结状态";
                return text;
            }
            case 2:
            {
                var text = "向自身前方发射<color=red>" + (r >= 1 ? 5 : 3) + "</color>枚" + BaseDMG(2) + "追尾弹幕，向最靠近底部的目标持续追尾";
                if (r >= 3) text += "，并造成退治效果，自身普通攻击对退治状态敌人基础伤害变为1.5倍";
                return text;
            }
            case 3:
            {
                var text = "向最靠近底部的目标持续发射无法格挡的宽型贯通激光，每0.5秒对激光路径的所有敌人造成一次" + BaseDMG(3) + "伤害";
                if (r >= 2) text += "，并且发射<color=red>" + (r >= 3 ? 5 : 3) + "</color>枚低速普通弹幕";
                return text;
            }
            case 4:
            {
                // Ranks 0, 1 and 2 give 1, 2 and 3 knives; rank 3 leaves the count at 3 and raises
                // durability from 3 to 4 instead.
                int n = r switch { 0 => 1, 1 => 2, _ => 3 };
                return "向最靠近底部的目标发射<color=red>" + n + "</color>枚" + BaseDMG(4) + "高速贯通飞刀，并在地图边缘反弹\n飞刀耐久<color=red>" + (r >= 3 ? 4 : 3) + "</color>，命中敌人和反弹时耐久-1，耐久为0时消失";
            }
            case 5:
            {
                var text = "向最靠近底部的目标发射" + BaseDMG(5) + "持续" + Num(r >= 4 ? 0.5f : 0.4f) + "秒的斩击，并对斩击范围内目标造成伤害，仅在敌人高度低于一定数值时才有效";
                if (r >= 3) text += "，如果在射程外，则发射3枚" + BaseDMG(2005) + "普通弹幕";
                return text;
            }
            case 6:
            {
                // Rank 1 doubles the laser chance from 10% to 20%; rank 2 changes the wording from
                // lasers replacing the bullets to lasers fired along with them.
                var text = "向最靠近底部的目标发射5枚" + BaseDMG(6) + "低速普通弹幕，有<color=red>" + (r >= 1 ? 20 : 10) + "</color>%概率，" + (r >= 2 ? "同时" : "变为") + "发射5枚贯通激光";
                if (r >= 4) text += "，红色和蓝色的弹幕分别有20%概率造成裂伤和3秒冻结";
                return text;
            }
            case 7:
            {
                var text = "在画面两侧各配置一体人形，从人形处向最靠近底部的目标发射3枚" + BaseDMG(7) + "普通弹幕";
                if (r >= 4) text += "，3处各有33%概率变为发射5枚";
                return text;
            }
            case 8:
            {
                var text = "向最靠近底部的目标发射1枚" + BaseDMG(8) + "大型低速贯通弹幕（边缘白色部分没有伤害判定）";
                if (r >= 1) text += "，20%造成裂伤效果，会在2秒后追加一次伤害";
                if (r >= 4) text += "，角色在场时，裂伤伤害+100%";
                return text;
            }
            case 9:
            {
                var text = "向最靠近底部的目标发射5枚" + BaseDMG(9) + "弹幕，在0.5秒后，弹幕会向目标进行1次追尾";
                if (r >= 3) text += "，其中2枚为贯通弹幕";
                return text;
            }
            case 10:
            {
                // Ranks 0 to 2 share 1.5 seconds, rank 3 gives 2 and rank 4 gives 2.5.
                float t = r switch { < 3 => 1.5f, 3 => 2f, _ => 2.5f };
                var text = "向最靠近底部的目标发射5枚" + BaseDMG(10) + "弹幕，20%几率赋予" + Num(t) + "秒狂气状态，会向随机方向移动（需要敌人位置低于一定值，同一个敌人只会赋予1次，对大型敌人无效）";
                if (r >= 4) text += "，角色在场时，狂气状态敌人受到伤害+20%";
                return text;
            }
            case 11:
                // No rank branch here: a rank can show in this sentence only through the looked-up
                // base power.
                return "向最靠近底部的目标发射5枚" + BaseDMG(11) + "弹幕，30%几率将敌人传送至远处（需要敌人位置低于一定值，同一个敌人只会生效1次，对大型敌人无效）";
            case 12:
                return "向最靠近底部的目标发射" + (r >= 4 ? 6 : 5) + "枚" + BaseDMG(12) + "紧密平行弹幕，有" + (r >= 2 ? 20 : 10) + "%概率具有贯通效果";
            default:
                return "";
        }
    }

    /// <summary>
    /// AttackInf has already limited ID to 1..12, so the empty default serves only to give every
    /// path a return value.
    /// </summary>
    private static string SpellCardText(int ID, int r, Func<int, string> BaseDMG)
    {
        switch (ID)
        {
            case 1:
            {
                var text = "使全部敌人陷入3秒冻结状态，冻结状态的敌人向下移动速度变成一半";
                if (r >= 2) text += "，角色在场时，冻结受到的伤害+20%";
                return text;
            }
            case 2:
            {
                // Ranks 0 and 1 give one orb, 2 and 3 give two, 4 gives three; the higher
                // threshold has to be tested first.
                int n = r >= 4 ? 3 : r >= 2 ? 2 : 1;
                return "向最靠近底部的目标发射<color=red>" + n + "</color>枚" + BaseDMG(1002) + "无法格挡的大型贯通光球，光球会在地图边缘反弹2次，对接触到的所有敌人造成伤害";
            }
            case 3:
                // The 80 is typed in, not looked up, so it must be kept in step by hand. Rank 1
                // raises diameter and duration together.
                return "普通攻击的激光直径<color=red>x" + (r >= 1 ? 5 : 4) + "</color>，基础伤害变为80，持续<color=red>" + (r >= 1 ? 5 : 3) + "</color>秒";
            case 4:
            {
                var text = "使敌人时间停止" + Num(r >= 4 ? 2.5f : 2f) + "秒，无法移动和生成新敌人";
                if (r >= 4) text += "，受到的伤害+20%（与设施效果乘算）";
                return text;
            }
            case 5:
                // The trait bonus is always printed as a separate clause and never added to the
                // count: rank 2 reads 8 slashes, then +4. Heroes 9 to 12 follow the same pattern.
                return "对HP最高的目标进行" + (r >= 2 ? 8 : 4) + "次斩击，对远距离敌人也有效" + "，特质.Velmora结界适用时，斩击数+4";
            case 6:
                return "对HP最高的目标迅速发射相当于<color=red>x" + (r >= 3 ? 8 : 5) + "</color>次普通攻击的弹幕，其中第一发为贯通激光";
            case 7:
                return "自己和人形同时对HP最高的目标发射合计<color=red>x" + (r >= 3 ? 5 : 3) + "</color>枚" + BaseDMG(1007) + "无法格挡的贯通激光";
            case 8:
                return "接下来的<color=red>" + (r >= 3 ? 5 : 3) + "</color>次普通攻击，大型贯通弹发射数变成5发";
            case 9:
                return "从底部向顶部随机位置发射" + (r >= 2 ? 30 : 20) + "枚" + BaseDMG(1009) + "普通弹幕" + "，特质.Velmora结界适用时，发射数+10";
            case 10:
                return "从底部发射" + (r >= 2 ? 3 : 2) + "排各8枚0角度" + BaseDMG(1010) + "普通弹幕，100%几率赋予狂气状态（<color=red>可以</color>赋予多次，时间不叠加，对大型敌人<color=red>有效</color>）" + "，特质.Noxwell适用时，发射排数+1";
            case 11:
                return "从随机位置向随机敌人发射" + (r >= 3 ? 6 : 4) + "次" + BaseDMG(1011) + "无法格挡的宽型贯通激光，每次会重新选择目标" + "，特质.Velmora结界适用时，发射次数+2";
            case 12:
                return "从底部多处位置向HP最高的目标发射5道" + BaseDMG(1012) + "贯通激光，并且向顶部随机位置发射" + (r >= 3 ? 30 : 20) + "枚普通弹幕" + "，特质.Noxwell适用时，普通弹幕发射数+10";
            default:
                return "";
        }
    }

    /// <summary>What going from <paramref name="Rank"/> to the next rank adds; the heading alone at rank 4 or for an unknown hero.</summary>
    public string RankUpInf(int ID, int Rank)
    {
        const string heading = "升阶效果\n";
        // The parameter hides the Rank method, so the caller's value decides, not the saved rank.
        // The range check protects the table lookup below; rank 4 has no next step.
        if (ID < 1 || ID > 12 || Rank < 0 || Rank > 3) return heading;
        return heading + RankUpRows[ID][Rank];
    }

    /// <summary>
    /// Indexed by hero ID, then by the rank being left; the empty row 0 lets IDs be used without an
    /// offset. Each hero's row needs exactly four entries in rank order. For example, [4][2]
    /// describes going from rank 2 to 3, knife durability 3 to 4, which matches the r &gt;= 3 test
    /// in NormalAttack.
    /// </summary>
    private static readonly string[][] RankUpRows =
    {
        Array.Empty<string>(),
        new[] { "普通攻击的发射数量3枚→5枚", "普通攻击9%造成敌人3秒冻结，并且角色在场时，被冻结的敌人受到的伤害+20%（符卡造成的冻结也有效，与设施效果乘算）", "普通攻击19%概率变成9枚弹幕", "普通攻击冻结概率变成19%" },
        new[] { "普通攻击的发射数量3枚→5枚", "符卡发射的大型光球数量1枚→2枚", "普通攻击对敌人造成退治效果，自身普通攻击对退治状态敌人伤害1.5倍", "符卡发射的大型光球数量2枚→3枚" },
        new[] { "符卡效果的持续时间3秒→5秒，符卡效果直径x4→x5", "普通攻击还会发射出3枚低速普通弹幕", "普通弹幕发射数量3枚→5枚", "普通攻击基础伤害30→40" },
        new[] { "普通攻击的发射数量1枚→2枚，基础威力降低35→25", "普通攻击的发射数量2枚→3枚", "飞刀耐久度3→4", "符卡持续时间2s→2.5s，效果中敌人受到伤害+20%（与设施效果乘算）" },
        new[] { "普通攻击的可生效距离变得更远", "符卡发射的斩击数量4→8", "目标在射程外则会发射3枚威力较弱的普通弹幕", "斩击持续时间0.4s→0.5s" },
        new[] { "普通攻击变成激光的概率10%→20%", "发射激光的同时也会继续发射普通弹幕", "符卡攻击发射波数5→8", "红色和蓝色的弹幕分别有20%概率造成裂伤和3秒冻结（不包括符卡攻击）" },
        new[] { "普通攻击基础威力25→35", "普通攻击时自己位置也会发射3枚普通弹幕", "符卡攻击自己位置发射3道贯通激光", "普通攻击三处各33%概率变成5发弹幕" },
        new[] { "普通攻击20%造成裂伤效果，会在2秒后追加一次伤害", "普通攻击弹幕的直径变大，基础威力40→50", "符卡持续时间3→5", "角色在场时，裂伤造成的伤害+100%" },
        new[] { "普通攻击基础威力30→40", "符卡攻击发射弹幕数量20→30", "普通攻击第2、4枚变成贯通弹幕", "符卡攻击伤害50→70" },
        new[] { "普通攻击基础威力30→40", "符卡攻击发射弹幕排数2→3", "狂气持续时间1.5s→2s", "狂气持续时间2s→2.5s，角色在场时，狂气状态敌人受到伤害+20%（与设施效果乘算）" },
        new[] { "普通攻击基础威力30→40", "普通攻击传送距离3→4", "符卡攻击发射次数4→6", "普通攻击威力40→50，符卡攻击威力50→60" },
        new[] { "普通攻击基础威力30→40", "普通攻击贯通概率10%→20%", "符卡攻击弹幕数20→30", "普通攻击弹幕数5→6" },
    };

    /// <summary>Shortest decimal form (0.4, 2, 2.5).</summary>
    private static string Num(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
