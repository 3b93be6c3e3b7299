// The spawn record is nested in EnemySpawner; the alias lets the rest of the game name it plainly.
global using EnemyInfo = Wavekeeper.Game.EnemySpawner.EnemyInfo;

namespace Wavekeeper.Game;

public partial class EnemySpawner
{
    /// <summary>One scheduled spawn of a wave: when, which enemy type, at which level.</summary>
    public sealed class EnemyInfo
    {
        /// <summary>Seconds of game time after the wave's spawning begins.</summary>
        public float BirthTime;

        /// <summary>Enemy type: index of the enemy template and catalogue ID.</summary>
        public int EnemyType;

        public int Lv;

        public EnemyInfo() { }

        public EnemyInfo(float birthTime, int enemyType, int lv)
        {
            BirthTime = birthTime;
            EnemyType = enemyType;
            Lv = lv;
        }

        public override string ToString() => $"{BirthTime:0.###}s type {EnemyType} Lv{Lv}";
    }
}
