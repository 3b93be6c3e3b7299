/*
 * Copies values typed into the developer panel's text fields into the shared game data and shows
 * the current values as placeholders. Opening the panel calls ShowCurrent. Apply reads the fields
 * through TryInt, TryDouble and ReadOr, writes each accepted value at once, then redraws the game
 * and calls ShowCurrent again. Rejected entries are collected as refusals and reported together;
 * they do not undo values already written. The panel, message and fields must be assigned before
 * Toggle or Apply runs.
 */
using System.Globalization;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The developer panel (host option --dev): sets difficulty, wave, traits, currencies, a hero's rank and level,
/// and places any hero in any slot. Empty fields leave their value alone; only outside a battle.
/// </summary>
public sealed class DevPanel : StateComponent
{
    public GameObject panel = null!;
    public Label message = null!;
    public readonly Dictionary<string, InputField> fields = new();

    public const string Hard = "DevHard", Wave = "DevWave", Model1 = "DevModel1", Model2 = "DevModel2", Boss = "DevBoss";
    public const string Power = "DevPower", Point = "DevPoint", Full = "DevFull", Coin = "DevCoin";
    public const string Hero = "DevHero", Rank = "DevRank", Level = "DevLv", Slot = "DevSlot", Placed = "DevPlaced";

    public void Toggle()
    {
        bool open = !panel.activeSelf;
        panel.SetActive(open);
        if (open) ShowCurrent();
    }

    /// <summary>Clears the fields and shows the current values as their placeholders.</summary>
    public void ShowCurrent()
    {
        var d = gameData;
        // Hero and slot are read before the loop below empties the fields, so the rank, level and
        // occupant shown belong to the numbers typed. Out-of-range input is clamped to stay inside
        // the arrays: 40 shows hero 12.
        int hero = Math.Clamp(ReadOr(Hero, 1), 1, 12);
        int slot = Math.Clamp(ReadOr(Slot, 1), 1, 5);
        var current = new Dictionary<string, string>
        {
            [Hard] = d.NowHard.ToString(CultureInfo.InvariantCulture),
            [Wave] = d.NowWave.ToString(CultureInfo.InvariantCulture),
            [Model1] = d.Model1.ToString(CultureInfo.InvariantCulture),
            [Model2] = d.Model2.ToString(CultureInfo.InvariantCulture),
            [Boss] = d.BossBattleID.ToString(CultureInfo.InvariantCulture),
            [Power] = Help.ShowNum(d.PowerPoint),
            [Point] = Help.ShowNum(d.ScorePoint),
            [Full] = Help.ShowNum(d.FullPower),
            [Coin] = Help.ShowNum(d.Coin),
            [Hero] = hero.ToString(CultureInfo.InvariantCulture),
            [Rank] = d.HeroRank[hero].ToString(CultureInfo.InvariantCulture),
            [Level] = d.HeroLv[hero].ToString(CultureInfo.InvariantCulture),
            [Slot] = slot.ToString(CultureInfo.InvariantCulture),
            [Placed] = d.HeroSet[slot].ToString(CultureInfo.InvariantCulture),
        };
        foreach (var (key, field) in fields)
        {
            field.SetTextWithoutNotify("");
            field.placeholder = current.TryGetValue(key, out var text) ? text : "";
        }
    }

    private int ReadOr(string key, int fallback)
        => fields.TryGetValue(key, out var f) && int.TryParse(f.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>
    /// False has two meanings: an empty or missing field is skipped silently, while bad input also
    /// adds a refusal. After a range failure the out value still holds the parsed number, so use it
    /// only on true.
    /// </summary>
    private bool TryInt(string key, int min, int max, out int value)
    {
        value = 0;
        if (!fields.TryGetValue(key, out var f) || f.text.Length == 0) return false;
        if (int.TryParse(f.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max) return true;
        Refuse($"{key}: {f.text} 不在 {min}…{max}");
        return false;
    }

    private bool TryDouble(string key, out double value)
    {
        value = 0;
        if (!fields.TryGetValue(key, out var f) || f.text.Length == 0) return false;
        // Exponents are accepted, so 1e6 gives 1000000. Infinity can parse and would pass the sign
        // test, hence the finite check.
        if (double.TryParse(f.text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= 0) return true;
        Refuse($"{key}: {f.text} 不是非负数");
        return false;
    }

    private readonly List<string> refusals = new();
    private void Refuse(string why) => refusals.Add(why);

    public void Apply()
    {
        if (UI.useMain != null && UI.useMain.isBattle)
        {
            message.text = "<color=#FF8A7A>战斗中不能修改</color>";
            return;
        }
        refusals.Clear();
        var d = gameData;
        if (TryInt(Hard, 1, 5, out int hard))
        {
            d.NowHard = hard;
            // The highest difficulty only rises: choosing 2 when it is 4 leaves it at 4.
            d.MaxHard = Math.Max(d.MaxHard, hard);
            if (hard == 5 && d.BossBattleID < 1) d.BossBattleID = 1;
        }
        if (TryInt(Wave, 1, 9999, out int wave)) d.NowWave = wave;
        if (TryInt(Model1, 0, 1, out int m1)) d.Model1 = m1;
        if (TryInt(Model2, 0, 1, out int m2)) d.Model2 = m2;
        if (TryInt(Boss, 1, 1, out int boss)) d.BossBattleID = boss;
        if (TryDouble(Power, out double power)) d.PowerPoint = power;
        if (TryDouble(Point, out double point)) d.ScorePoint = point;
        if (TryDouble(Full, out double full)) d.FullPower = full;
        if (TryDouble(Coin, out double coin)) d.Coin = coin;

        // An empty field means hero 1, even when the placeholder shows another number.
        int hero = ReadOr(Hero, 1);
        bool heroOk = hero is >= 1 and <= 12;
        // The direct lookup cannot miss: without a field ReadOr returns 1, which is in range.
        if (!heroOk && fields[Hero].text.Length > 0) Refuse($"{Hero}: {hero} 不在 1…12");
        if (heroOk && TryInt(Rank, 0, 99, out int rank)) d.HeroRank[hero] = rank;
        if (heroOk && TryInt(Level, 0, 99999, out int lv)) d.HeroLv[hero] = lv;

        // Both fields are needed; with no valid slot, the hero entry is not even checked. Hero 0
        // empties the slot.
        if (TryInt(Slot, 1, 5, out int slot) && TryInt(Placed, 0, 12, out int placed))
        {
            // A hero stands in one slot at a time: leave the old one empty.
            int old = Array.IndexOf(d.HeroSet, placed);
            // Moving hero 7 from slot 2 to slot 4 zeroes slot 2 first. IndexOf gives -1 for a hero
            // not placed, and index 0 is not a slot.
            if (placed > 0 && old >= 1 && old != slot) d.HeroSet[old] = 0;
            d.HeroSet[slot] = placed;
            // Runs after the level field is written, so a placed hero ends at level 1 or higher
            // even if 0 was typed.
            if (placed > 0 && d.HeroLv[placed] < 1) d.HeroLv[placed] = 1;
        }

        Refresh();
        message.text = refusals.Count == 0 ? "<color=#5BD18B>已应用</color>" : "<color=#FF8A7A>" + string.Join("\n", refusals) + "</color>";
        if (refusals.Count > 0) Services.Log.Warning("Developer panel: " + string.Join("; ", refusals));
        // Comes last because it clears the fields, refused text included; the message keeps the
        // reasons.
        ShowCurrent();
    }

    /// <summary>Redraws everything the panel can change.</summary>
    public static void Refresh()
    {
        UI.ShowTitleWave();
        Damage.ShowScoreTxt();
        Damage.ShowPowerTxt();
        Damage.ShowFullTxt();
        Damage.ShowCoinTxt();
        UI.useHeroData?.ShowHeroArea();
        UI.useHeroData?.HeroAreaUIShow(true);
        UI.useEnemySpawner?.SetBackground();
    }
}
