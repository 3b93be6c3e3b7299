namespace Wavekeeper.Game;

/// <summary>
/// The fixed spawn groups of every normal wave, by difficulty and band of fifty waves. Rare enemies and the
/// late-wave extras are added by <see cref="EnemySpawner.GenerateEnemyInfos"/>.
/// </summary>
public static class WaveTable
{
    /// <summary>The last wave each difficulty offers (index = difficulty 1..5; Extra's one battle is wave 999).</summary>
    private static readonly int[] LastWaves = { 0, 50, 100, 250, 300, 999 };

    /// <summary>Difficulties whose waves are composed from the bands below; Extra spawns its own battle.</summary>
    private const int LastComposedDifficulty = 4;

    /// <summary>Last wave of a difficulty; 0 outside 1..5.</summary>
    public static int LastWave(int hard) => hard >= 1 && hard < LastWaves.Length ? LastWaves[hard] : 0;

    /// <summary>
    /// Appends the groups and the closing enemy of a wave, unsorted, and returns the wave's level. A wave the
    /// difficulty does not offer (or an unknown difficulty) adds nothing and has level 1.
    /// </summary>
    public static int Compose(int hard, int wave, WaveSchedule entries)
    {
        if (hard > LastComposedDifficulty || wave < 1 || wave > LastWave(hard)) return 1;
        // One builder a thread serves every wave: composing a wave builds nothing of its own.
        var b = builder ??= new Builder();
        b.Begin(entries);
        if (wave <= 10) Waves1To10(hard, wave, b);
        else if (wave <= 50) Waves11To50(hard, wave, b);
        else if (wave <= 100) Waves51To100(hard, wave, b);
        else if (wave <= 150) Waves101To150(hard, wave, b);
        else if (wave <= 200) Waves151To200(hard, wave, b);
        else if (wave <= 250) Waves201To250(hard, wave, b);
        else Waves251To300(wave, b);
        AddClosingEnemy(hard, wave, b);
        return b.L;
    }

    private static void Waves1To10(int hard, int W, Builder b)
    {
        b.T = 10;
        b.L = hard switch { 1 => 1, 2 => 2, 3 => 3, _ => 5 };
        b.Group(W + hard switch { 1 => 10, 2 or 3 => 13, _ => 14 }, 0);
        b.Group(W / 5 + 1, 1, 5);
    }

    private static void Waves11To50(int hard, int W, Builder b)
    {
        int t = W / 10, q = W % 10, k1 = (W - 10) / 10 + 2;
        b.T = t + 10;
        switch (hard)
        {
            case 1:
                b.L = t + 1;
                b.Group(t + q + 10, 0); b.Group(k1, 1, 5); b.Group(t + q / 5 + 2, 2);
                break;
            case 2:
                b.L = t + 3 + (W > 30 ? 1 : 0);
                b.Group(t + q + 15, 0); b.Group(k1, 1, 5); b.Group(t + q / 5 + 5, 2);
                break;
            case 3:
                b.L = t + 5 + (W > 20 ? 1 : 0);
                b.Group(t + q + 10, 0); b.Group(k1, 1, 5); b.Group(t + q / 5 + 3, 2);
                b.Group(5, 6); b.Group(2, 7, 3); b.Group(t + 2, 3);
                break;
            default:
                b.L = t + 8 + (W > 20 ? 1 : 0);
                b.Group(t + q + 5, 0); b.Group(k1, 1, 5); b.Group(t + q / 5 + 3, 13);
                b.Group(10, 6); b.Group(2, 7, 3); b.Group(t + 2, 3);
                break;
        }
    }

    private static void Waves51To100(int hard, int W, Builder b)
    {
        int t = (W - 50) / 10, q = (W - 50) % 10;
        b.T = t + 12;
        switch (hard)
        {
            case 2:
                b.L = W / 10 + (W <= 80 ? 6 : 7);
                b.Group(t + q + 10, 0); b.Group(7, 6);
                // 4 until wave 69, then one more per ten waves.
                b.Group(W < 70 ? 4 : (W - 60) / 10 + 4, 1, 5);
                b.Group(t + q / 5 + 3, 2); b.Group(t + q / 5 + 3, 3);
                break;
            case 3:
                b.L = W / 10 + (W <= 70 ? 9 : 11);
                b.Group(t + q + 10, 0); b.Group(t + 3, 1, 5); b.Group(6, 6);
                b.Group(t + q / 5 + 7, 3); b.Group(3, 7, 3); b.Group(2, 8, 4);
                break;
            default:
                b.L = W / 10 + (W <= 70 ? 14 : 16);
                b.Group(t + q + 5, 0); b.Group((W - 50) / 20 + 2, 1, 5); b.Group(t + q / 5 + 6, 13);
                b.Group(10, 6); b.Group(2, 7, 3); b.Group(t + 7, 14);
                break;
        }
    }

    private static void Waves101To150(int hard, int W, Builder b)
    {
        int t = (W - 100) / 10, q = (W - 100) % 10, u = (W - 100) / 20;
        if (hard == 3)
        {
            b.T = t + 14;
            b.L = W / 10 + (W <= 120 ? 15 : 17);
            b.Group(t + q + 10, 0); b.Group(t + 3, 1, 5); b.Group(t + 8, 6); b.Group(t + q / 5 + 5, 2);
            b.Group(3, 7, 3); b.Group(3, 8, 4);
            b.At(9, 0); b.At(9, (b.T - 2) / 2);
        }
        else
        {
            b.T = t + 13;
            b.L = W / 10 + (W <= 120 ? 20 : 22);
            b.Group(t + q + 5, 0); b.Group(u + 2, 1, 5); b.Group(t + q / 5 + 8, 13); b.Group(12, 6);
            b.Group(3, 7, 3); b.Group(2, 8, 4); b.Group(u + 4, 9, 2);
            b.At(12, 4); b.At(12, 8);
        }
    }

    private static void Waves151To200(int hard, int W, Builder b)
    {
        int t = (W - 150) / 10, q = (W - 150) % 10, u = (W - 150) / 20;
        if (hard == 3)
        {
            b.T = t + 15;
            b.L = W / 10 + (W <= 170 ? 20 : 22);
            b.Group(t + q + 12, 0); b.Group(t + 4, 1, 5); b.Group(t + 10, 6); b.Group(t + q / 5 + 5, 3);
            b.Group(3, 7, 3); b.Group(4, 8, 4); b.Group(3, 9, 2);
            b.At(12, 5);
        }
        else
        {
            b.T = t + 14;
            b.L = W / 10 + (W <= 170 ? 26 : 28);
            b.Group(t + q + 5, 0); b.Group(u + 2, 1, 5); b.Group(t + q / 5 + 10, 13); b.Group(t + 5, 14);
            b.Group(4, 7, 3); b.Group(2, 16, 4); b.Group(u + 5, 17, 2);
            b.At(12, 4); b.At(12, 8);
        }
    }

    private static void Waves201To250(int hard, int W, Builder b)
    {
        int t = (W - 200) / 10, q = (W - 200) % 10, u = (W - 200) / 20;
        if (hard == 3)
        {
            b.T = t + 16;
            b.L = W / 10 + (W <= 220 ? 25 : 27);
            b.Group(t + q + 10, 0); b.Group(t + 5, 1, 5); b.Group(t + 10, 6); b.Group(t + q / 5 + 5, 2);
            b.Group(4, 7, 3); b.Group(4, 8, 4); b.Group(5, 9, 2);
            b.At(12, 4); b.At(12, 8);
        }
        else
        {
            b.T = t + 15;
            b.L = W / 10 + (W <= 220 ? 32 : 34);
            b.Group(t + q + 5, 0); b.Group(u + 1, 1, 5); b.Group(t + q / 5 + 12, 13); b.Group(t + 5, 9, 2);
            b.Group(3, 7, 3); b.Group(2, 8, 4); b.At(16, 6); b.Group(u + 5, 17, 2);
            b.At(12, 1); b.At(12, 4); b.At(12, 8);
        }
    }

    /// <summary>Lunatic only.</summary>
    private static void Waves251To300(int W, Builder b)
    {
        int t = (W - 250) / 10, q = (W - 250) % 10, u = (W - 250) / 20;
        b.T = t + 15;
        b.L = W / 10 + 40;
        b.Group(t + q + 5, 0); b.Group(u + 1, 1, 5); b.Group(t + q / 5 + 15, 13); b.Group(t + 7, 9, 2);
        b.Group(t + 10, 14, 1); b.Group(2, 8, 4); b.At(16, 6); b.Group(u + 8, 18, 2);
        b.At(12, 4); b.At(12, 8);
    }

    /// <summary>Every tenth wave after the first ten ends with a leader, at the end of the wave.</summary>
    private static void AddClosingEnemy(int hard, int W, Builder b)
    {
        if (W <= 10 || W % 10 != 0) return;
        int type;
        if (hard == 1) { if (W != 50) return; type = 4; }
        else if (hard == 4 && W > 50) type = 15;
        else type = W % 50 == 0 ? 5 : 4;
        b.At(type, b.T);
    }

    [ThreadStatic] private static Builder? builder;

    private sealed class Builder
    {
        private WaveSchedule entries = null!;

        public void Begin(WaveSchedule into)
        {
            entries = into;
            T = 0;
            L = 1;
        }

        /// <summary>The band's duration in seconds.</summary>
        public float T;

        /// <summary>The band's level for this wave.</summary>
        public int L = 1;

        /// <summary>k entries spread evenly from <paramref name="from"/> towards T, never reaching it.</summary>
        public void Group(int k, int type, float from = 0)
        {
            for (int j = 0; j < k; j++) entries.Add(from + (T - from) * j / k, type, L);
        }

        public void At(int type, float time) => entries.Add(time, type, L);
    }
}
