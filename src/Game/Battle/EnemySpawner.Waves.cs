namespace Wavekeeper.Game;

public partial class EnemySpawner
{
    /// <summary>Type of the rare enemy that drops Power, and of the one that drops Point.</summary>
    private const int RarePowerType = 10, RarePointType = 11;

    /// <summary>
    /// The spawn list of a wave of the current difficulty, sorted by birth time. The sort is stable: entries
    /// with equal birth times keep the order they were added in (groups, closing enemy, rare enemies,
    /// late-wave extras). May schedule rare enemies, which raises RareEM and saves at once.
    /// </summary>
    public EnemyInfo[] GenerateEnemyInfos(int Wave)
    {
        var entries = new WaveSchedule();
        ComposeWave(Wave, entries);
        return entries.ToArray();
    }

    /// <summary>Rewrites <paramref name="entries"/> with the spawn list of a wave, as <see cref="GenerateEnemyInfos"/> makes it.</summary>
    public void ComposeWave(int Wave, WaveSchedule entries)
    {
        entries.Clear();
        int hard = gameData.NowHard;
        int level = WaveTable.Compose(hard, Wave, entries);
        AddRareEnemies(hard, Wave, level, entries);
        if (Wave >= 999)
        {
            entries.Add(1, 12, 999);
            entries.Add(2, 12, 999);
        }
        entries.SortByBirthTime();
    }

    private void AddRareEnemies(int hard, int wave, int bandLevel, WaveSchedule entries)
    {
        int forest = Entry(gameData.BuildLv, 6);
        if (forest < 1 || hard is < 2 or > 4) return;

        // The first ten waves are short of level; rare enemies there get a fixed one.
        int level = wave is >= 1 and <= 10 ? (hard == 2 ? 2 : 3) : bandLevel;
        bool added = false;
        if (Damage.BattleRandomNumber(200, 10) < forest) { entries.Add(5, RarePowerType, level); added = true; }
        if (Damage.BattleRandomNumber(200, 11) < forest) { entries.Add(6, RarePointType, level); added = true; }
        if (!added) return;

        // The counter salts every later roll; saving now keeps a give-up from re-rolling this wave.
        gameData.RareEM += 1;
        if (UI.useSave != null) UI.useSave.SaveGame();
        else Services.Log.Warning("Rare enemies scheduled but no save store is present; RareEM not saved.");
    }
}
