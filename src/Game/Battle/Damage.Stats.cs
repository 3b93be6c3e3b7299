using System.Globalization;
using System.Text;

namespace Wavekeeper.Game;

/// <summary>Damage statistics of the current battle.</summary>
public static partial class Damage
{
    public static void RecordDamage(int bulletType, int damage)
    {
        int key = bulletType >= 2000 ? bulletType - 2000 : bulletType;
        BulletDamageStats.TryGetValue(key, out int sum);
        // Saturate rather than wrap: a wrapped total would show as a negative share.
        BulletDamageStats[key] = (int)Math.Clamp((long)sum + damage, int.MinValue, int.MaxValue);
    }

    public static void ClearDamageStats() => BulletDamageStats.Clear();

    /// <summary>Shows each attack's share of this battle's damage, largest first.</summary>
    public static void PrintDamageStats()
    {
        if (BulletDamageStats.Count == 0)
        {
            Help.CurrentLog?.Info("没有伤害数据。");
            return;
        }
        long total = 0;
        foreach (var v in BulletDamageStats.Values) total += v;

        var text = new StringBuilder("伤害统计：\n");
        // OrderByDescending is stable, so equal values keep their first-hit order.
        foreach (var (key, value) in BulletDamageStats.OrderByDescending(e => e.Value))
        {
            float share = total != 0 ? (float)value / total * 100f : 0f;
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0} {1:F1}%\n", GetAttackDescription(key), share));
        }
        Help.GetHelp(text + "如符卡效果为发射普攻弹幕，则视为普攻");
    }

    public static string GetAttackDescription(int bulletType)
    {
        if (bulletType < 100) return HeroData.HeroName(bulletType) + " 普攻";
        if (bulletType <= 1000) return string.Format(CultureInfo.InvariantCulture, "未知攻击 {0}", bulletType);
        return HeroData.HeroName(bulletType - 1000) + " 符卡";
    }
}
