using System.Reflection;

namespace Wavekeeper.Game;

/// <summary>
/// Help topics. A topic is the static operation named by its key followed by "help"; topic buttons in the
/// scene carry the key as their name. Facility and equipment topics are keyed by display names, which are
/// content, so they are found through the name tables instead of by operation name.
/// </summary>
public static partial class Help
{
    /// <summary>Opens the topic <paramref name="name"/>, or that of the control just pressed when it is empty.</summary>
    public static void SwitchHelp(string name)
    {
        if (string.IsNullOrEmpty(name))
            name = (CurrentScene?.Events.LastPressed?.name ?? "").Replace("(Clone)", "");

        string operation = name + "help";
        var method = typeof(Help).GetMethod(operation, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (method != null)
        {
            method.Invoke(null, null);
            return;
        }
        for (int id = 1; id <= 11; id++)
        {
            if (GameNames.Facility(id) == name) { FacilityHelp(id); return; }
        }
        for (int id = 1; id <= 6; id++)
        {
            if (GameNames.Equipment(id) == name) { EquipHelp(id); return; }
        }
        CurrentLog?.Warning("Function " + operation + " not found!");
    }

    // Difficulty and trait topics.

    public static void 难度help() => GetHelp("根据难度选择，敌人的强度和最大wave数都会变化，除了敌人等级提高以外，能力还会乘上一个难度系数，更高的难度也会获得更多奖励\n长按可以查看难度详情");

    public static void Easyhelp() => GetHelp(DifficultyFacts(1) + "\n游戏刚开始的难度，只要稍微提升等级就可以通过");

    public static void Normalhelp() => GetHelp(DifficultyFacts(2) + "\n完成Easy后的推荐难度，虽然不一定能一次完成全部wave，但奖励比Easy高不少");

    public static void Hardhelp() => GetHelp(DifficultyFacts(3) + "\n熟悉游戏系统后可以挑战的难度，需要一定的养成才能过关");

    // The Lunatic topic quotes 24 as its most Full, the figure players have always been shown, while the reward
    // table pays up to its last band's 36; the figure is kept as shown until the text and the table are settled.
    private const int LunaticShownFullCap = 24;

    public static void Lunatichelp() => GetHelp(DifficultyFacts(4, "（随版本调整）", LunaticShownFullCap)
        + "\n每一个阶段敌人强度会大幅度提高，并随版本更新增加wave数，需要进行大量的养成");

    /// <summary>
    /// The figures a difficulty topic quotes, read from the rules: its last wave, the most Full a reset pays, and
    /// how much stronger its enemies are (a line only when they are).
    /// </summary>
    private static string DifficultyFacts(int hard, string waveNote = "", int? shownFullCap = null)
    {
        var text = "wave数：" + WaveTable.LastWave(hard) + waveNote + "\n最高<sprite name=Full>：" + (shownFullCap ?? Damage.FullCap(hard));
        var (hp, atk) = Enemy.DifficultyFactors(hard);
        var rises = new List<string>(2);
        if (hp != 1f) rises.Add("MHP" + PercentRise(hp - 1f));
        if (atk != 1f) rises.Add("ATK" + PercentRise(atk - 1f));
        return rises.Count == 0 ? text : text + "\n敌人" + string.Join(" ", rises);
    }

    /// <summary>A rise of a multiplier as the topics quote it: 0.3 reads "+30%".</summary>
    private static string PercentRise(float rise)
        => "+" + MathF.Round(rise * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%";

    public static void Extrahelp() => GetHelp("直接挑战Boss，可以在子选单设置挑战的Boss\n无法获得<sprite name=Power>，角色无法升级，只能靠Rank、设施等项目获得强度\n根据最高完成度，可以提升" + GameNames.Facility(3) + "的产量\n本难度不适用特质");

    public static void 特质help() => GetHelp("在原有游戏的基础上会增加一些机制，可选择种类随进度增加，并且可以多项同时选择\n但是每选择一项，敌人的强度也会增加，这个数值与难度系数叠加，与等级加成叠乘\n长按可以查看特质效果");

    /// <summary>The barrier trait.</summary>
    public static void Velmora结界help() => GetHelp(
        "战斗时可以展开【Velmora结界】，持续5秒，每场战斗最多1次\nVelmora结界持续时，敌人掉落的<sprite name=Power><sprite name=Point>变成2倍（与设施效果叠乘）\n"
        + "如果<sprite name=LF>受到伤害，则Velmora结界结束，并且抵消那一次伤害\n"
        + TraitCost);

    /// <summary>The night trait.</summary>
    public static void Noxwellhelp() => GetHelp(
        "时间将会从子时开始推进，根据过关情况失去刻符（无伤-0，受伤-1，失败/放弃-1同一wave可触发多次）\n"
        + "失去刻符每超过wave总数的16%推进1个时辰，根据当前时间获得强化和弱化\n"
        + "子时：掉落+50%，我方攻击-20%\n丑时：掉落+25%，我方攻击-10%\n寅时：无变化\n昼：我方攻击+10%\n"
        + TraitCost + "，如果时间没有到达昼，则再+" + Damage.NightBeforeDayFullBonus + "%");

    /// <summary>What every trait costs and pays, as its topic quotes it.</summary>
    private static string TraitCost
        => "这项特质启用后，敌人的MHP" + PercentRise(Enemy.TraitHpRise) + "，获得<sprite name=Full>+" + Damage.TraitFullBonus + "%";

    // Facility topics (keyed by the facility's display name).

    /// <summary>The topic of facility 1..11; ignores other IDs.</summary>
    public static void FacilityHelp(int id)
    {
        string text = FacilityText(id);
        if (text.Length > 0) GetHelp(FacilityUnlockLine(id) + text);
    }

    private static string FacilityUnlockLine(int id)
    {
        int level = Damage.BuildLevel(id);
        return id switch
        {
            2 when level == 0 => "Lv1时解锁角色." + GameNames.Hero(4) + "\n",
            3 when level == 0 => "Lv1时解锁角色." + GameNames.Hero(5) + "\n",
            4 when level == 0 => "Lv1时解锁角色." + GameNames.Hero(6) + "，并且可以查看图鉴\n",
            5 when level == 0 => "Lv1时解锁角色." + GameNames.Hero(7) + "\n",
            7 when level == 0 => "Lv1时解锁角色." + GameNames.Hero(9) + "\n",
            8 when level <= 10 => "Lv11时解锁角色." + GameNames.Hero(10) + "\n",
            _ => "",
        };
    }

    private static string FacilityText(int id) => id switch
    {
        1 => "根据当前周目进度和设施等级，随时间每小时生产<sprite name=Power>，这个效果关闭游戏时也有效，保存上限24小时"
             + "\n如果消耗<sprite name=Coin>，则会使效果增强"
             + "\n当前每小时获得量 " + Damage.Text(收获P量()) + "/小时",
        2 => "Lv2以上时，每级提升100<sprite name=LF>上限\n（敌人一次造成的伤害不会低于<sprite name=LF>上限的5%）",
        3 => "根据游戏最高进度和设施等级，随时间每小时生产<sprite name=Point>，这个效果关闭游戏时也有效，保存上限24小时"
             + "\n如果消耗<sprite name=Coin>，则会使效果增强"
             + "\n当前每小时获得量 " + Damage.Text(收获点量()) + "/小时",
        4 => "每级提升10%造成的伤害",
        5 => "每级使敌人掉落的<sprite name=Power><sprite name=Point>提升10%（小数点后也会计算）",
        6 => "Normal以上难度有概率出现稀有敌人." + GameNames.Enemy(10) + "、" + GameNames.Enemy(11)
             + "\n每级提升0.5%出现几率（伪随机，不会因读档影响结果）",
        7 => "每级使<sprite name=SP>上限+1",
        8 => "敌人对基地造成的伤害-10（不会低于<sprite name=LF>上限的5%）",
        9 => "每级提升10角色等级上限（初始上限为200）",
        10 => "当回收<sprite name=Power>或者基地受到伤害时，全员符卡冷却时间-1\n"
              + "一场战斗最多触发N次，N=设施等级\n（全员没有进入冷却的场合不会触发）",
        11 => "<sprite name=SP>低于最大值时，经过X秒后会回复1<sprite name=SP>（未消耗时不计时）\n"
              + "设施等级越高，X值越低，高于Lv6时会触发2次，第2次重新开始计时\n当前" + PassInterval(Damage.BuildLevel(11)),
        _ => "",
    };

    // Above level 10 the second interval keeps shortening, down to the one-second tick of the count.
    private static string PassInterval(int level) => level switch
    {
        <= 5 => "X=" + (11 - level),
        _ => "X1=" + 5 + "，X2=" + Math.Max(1, 16 - level),
    };

    // Equipment topics (keyed by the item's display name).

    /// <summary>The topic of equipment 1..6; ignores other IDs.</summary>
    public static void EquipHelp(int id)
    {
        string text = id switch
        {
            1 => "每级提升10%基地的<sprite name=LF>上限\n（敌人一次造成的伤害不会低于<sprite name=LF>上限的5%）\n",
            2 => "每级提升10%造成的伤害（与" + GameNames.Facility(4) + "叠加）",
            3 => "每级使敌人掉落的<sprite name=Point>提升10%（小数点后也会计算），与" + GameNames.Facility(5) + "叠加",
            4 => "每级使敌人的护盾-1(不会低于0)\n对于没有护盾的敌人，造成伤害+1%，与" + GameNames.Facility(4) + "<color=blue>叠乘</color>",
            5 => "每次使用符卡时，<sprite name=LF>回复装备等级*20，但回复量不超过<sprite name=LF>最大值的10%，也不会超出上限",
            6 => "每级使冻结时间+0.1秒（上限+1秒，Lv11以上不再提升），如果队伍中存在Rank2以上的" + GameNames.Hero(1) + "，冰冻敌人受到的伤害每级+1%",
            _ => "",
        };
        if (text.Length > 0) GetHelp(text);
    }

    // Teaching topics.

    public static void 基本操作help() => GetTeach(
        "基本操作：\n战斗开始后，我方每秒会自动普通攻击\n点击角色图标可以消耗<sprite name=SP>进行主动符卡攻击"
        + "\n当敌人接触到底部基地区域则会损失<sprite name=LF>\n当<sprite name=LF>归0时则视为失败\n击败全部敌人则视为胜利"
        + "\n每开始一场新的战斗<sprite name=LF>和<sprite name=SP>都会回复至上限");

    public static void 掉落和升级help() => GetTeach(
        "战斗中击破的敌人会掉落<sprite name=Power>和<sprite name=Point>"
        + "\n非战斗状态下，点击角色可以查看状态和更改角色配置，消耗<sprite name=Power>可以提升角色Lv"
        + "\n每一级Lv可以提升该角色10%的攻击力"
        + "\n点击底部<color=blue>设施按钮</color>，可以消耗<sprite name=Point>升级设施，根据种类不同也会提供加成，部分设施还能解锁新角色");

    public static void 推进进度help() => GetTeach(
        "敌人的数量和强度会逐渐变强，虽然画面中没有显示，但敌人是有等级的"
        + "\n当超过Wave11后，每10个Wave敌人的等级会提升，每一级会使HP、攻击力增加25%，但相应的掉落物也会增加25%"
        + "\n如果战斗失败，则会保留这场战斗已获得的掉落（即使失败时掉落物还停留在场上，也会有回收判定）"
        + "\n但是Wave只会增加，无法倒退，不能回去刷弱小的敌人来提升等级"
        + "\n游戏初期通常不会发生难以推进进度的情况，如果觉得战斗很难，别忘了<color=blue>升级设施还能解锁两个角色</color>"
        + "\n将这两个角色配置到空位上能大幅提升战力");

    public static void Rank等级help() => GetTeach(
        "角色除了拥有Lv以外，还存在Rank，需要消耗<sprite name=Full>来提升"
        + "\n<sprite name=Full>是一种稀有素材，<color=blue>通常敌人不会掉落</color>，需要达到Wave50后才会有相应的机制来获得"
        + "\n但是为了方便理解，本教程会直接送你5个<sprite name=Full>"
        + "\nLv只能增加攻击力，而Rank则会改变角色的攻击方式，通常提升会更大"
        + "\n另外当游戏达到一定进度后，Lv将会重置，但是Rank会长期保留"
        + "\n建议将本教程给的5个<sprite name=Full>都用于提升5个角色的Rank，然后将进度推进至Wave50");

    public static void 重置help() => GetTeach(
        "恭喜你完成了Easy难度的全部关卡，但先别急着删游戏"
        + "\n你可以通过点击右下角的<color=blue>重置按钮</color>，重置角色的Lv和持有的<sprite name=Power>，开始新一轮游戏，作为奖励，可以根据结束的这一轮游戏进度来获得<sprite name=Full>"
        + "\n<sprite name=Point>、角色的Rank、设施等级都不会重置，所以新一轮游戏时你的强度会明显变强"
        + "\nLv只能增加攻击力，而Rank则会改变角色的攻击方式，通常提升会更大"
        + "\n你可以挑战更高难度的关卡，在之后的游戏中，你可以随时重置，并不需要完成全部的Wave，但是如果全部完成，则得到的<sprite name=Full>会更多"
        + "\n在设施." + GameNames.Facility(2) + "右侧的计划书页面，你可以查看未解锁的内容，可以将其视为目标推进游戏");

    /// <summary>Met at Hard wave 152: the enemy type that blocks (type 12).</summary>
    public static void 格挡help() => GetTeach(
        "遇到了新的敌人<color=blue>" + GameNames.Enemy(12) + "</color>，它拥有格挡效果"
        + "\n部分贯通弹幕无法穿透拥有格挡的敌人，但是一些符卡攻击依然能穿透格挡，在技能描述中会显示无法格挡"
        + "\n敌人的配置每过一定的wave会发生变化，只培养5名角色可能不能完全应对所有情况");

    /// <summary>Met at Lunatic wave 52: the enemy type with shield 10 (type 14).</summary>
    public static void 护盾help() => GetTeach(
        "遇到了新的敌人<color=blue>" + GameNames.Enemy(14) + "</color>，它拥有10点护盾"
        + "\n计算伤害时，基础威力会减去护盾值，比如基础威力30的攻击会变成20，基础威力50的攻击会变成40"
        + "\n这对低威力的攻击会比较不利，但这样的敌人也并不是一直会出现，只在一定wave范围中比较多（比如Lunatic 51-100），可以在这个范围内适当调整队伍");

    public static void 装备help() => GetTeach(
        "现在解锁了<color=blue>装备</color>菜单"
        + "\n和设施类似，装备也可以提升各种能力，但是区别在于，并不是每个装备都是一直生效的，只有装备中的项目才会生效"
        + "\n初期只可以携带一个装备，但随着游戏进度提升，可以同时装备的数量也会增加"
        + "\n虽然性价比要低于设施升级，但两者可以同时生效，对于无法提升角色等级的Extra难度更为重要"
        + "\n大于Lv1的装备可以随时替换，建议根据当前的配置、模式以及敌人种类，选择合适的装备");

    public static void Extra难度help() => GetTeach(
        "Extra难度的机制与其他难度不同，胜利条件并不是打倒全部怪物，而是战胜boss，在这之前，敌人会源源不断的出现，boss也会进行攻击，这个伤害无法回避"
        + "\n敌人不会掉落<sprite name=Power>，所以也无法提升角色等级，相对的，你可以任意选择挑战的boss等级（不超过最高进度）"
        + "\n只能依靠Rank、设施等效果来提升我方强度"
        + "\n虽然本身没有掉落奖励，但是根据完成的最高wave数，可以提升" + GameNames.Facility(3) + "的<sprite name=Point>产量");

    // Side-mode and other topics.

    public static void 算数解谜说明help() => GetHelp(
        "可以点击攻击ATK比自己低的敌人\n点击蘑菇可以使能力加减\n只能点击最前排的敌人或蘑菇"
        + "\n清空除boss以外的全部单位才能攻击boss（包括负面效果的蘑菇）\n如果有除法，会舍去小数点后数字");

    public static void 双选说明help() => GetHelp(
        "操作右下角摇杆控制左右移动\n两种同时飞来的道具只能获得一种"
        + "\nboss单位无法回避，即使没有发生物理碰撞，没有击破boss也算失败\n"
        + "也可以用键盘←/→或A/D左右移动");

    public static void 制作人员help() => GetHelp(
        GameNames.Title + " 制作人员\n策划、程序：" + GameNames.Title + "开发组"
        + "\n音乐、音效：由游戏程序实时合成\n图像：由游戏程序绘制生成\n语音：无\n感谢游玩！");
}
