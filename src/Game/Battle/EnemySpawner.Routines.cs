using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The battle's own routines (spawning, the Extra battle's escorts, the heroes' fire, the drop sweep, the wave label), written as bodies the
/// spawner keeps and runs again in every battle, so that a battle's start builds no routine body. Each is the
/// iterator it replaces, step for step: the same effects and random draws in the same frames. A body's state is
/// written before it calls out (a win, a defeat), since a battle ended there may start the next one on the same body.
/// </summary>
public partial class EnemySpawner
{
    private SpawnBody? spawnBody;
    private EverySecondBody? fireBody;
    private DropSweepBody? dropSweepBody;
    private StageStartBody? stageStartBody;
    private EverySecondBody? escortBody;

    // A body still running (a routine of the last battle not yet ended) is left to it, and a second one is made.
    private Routine StartSpawning() => (spawnBody is { IsRunning: false } ? spawnBody : spawnBody = new SpawnBody(this)).StartOn(this);
    private Routine StartFiring() => (fireBody is { IsRunning: false } ? fireBody : fireBody = new EverySecondBody(this, FireRound)).StartOn(this);
    private Routine StartDropSweeps() => (dropSweepBody is { IsRunning: false } ? dropSweepBody : dropSweepBody = new DropSweepBody(this)).StartOn(this);
    private Routine StartEscorts() => (escortBody is { IsRunning: false } ? escortBody : escortBody = new EverySecondBody(this, SpawnEscort)).StartOn(this);

    /// <summary>The Extra battle: one escort a second, each at the boss's level.</summary>
    private void SpawnEscort()
    {
        bossEscort.Lv = gameData.NowWave + 10;
        SpawnEnemy(bossEscort);
    }
    private Routine StartStageStartAnimation()
        => (stageStartBody is { IsRunning: false } ? stageStartBody : stageStartBody = new StageStartBody(this)).StartOn(this);

    /// <summary>Spawns each unit of the list at its birth time (held while the time-stop card runs), then wins once none is left.</summary>
    private sealed class SpawnBody(EnemySpawner s) : RoutineBody
    {
        private bool spawning, ended;

        protected override void Restart()
        {
            spawning = true;
            ended = false;
        }

        public override bool MoveNext()
        {
            if (ended) return false;
            Current = null;
            if (spawning)
            {
                if (s.Running && s.spawnIndex < s.enemyInfos.Count)
                {
                    if (Damage.bomb4EffectTimer > 0) return true;
                    s.timer += s.Time.deltaTime;
                    if (s.enemyInfos[s.spawnIndex].BirthTime <= s.timer)
                    {
                        var info = s.enemyInfos[s.spawnIndex];
                        s.spawnIndex++;
                        s.SpawnEnemy(info);
                    }
                    return true;
                }
                spawning = false;
            }
            if (!s.Running)
            {
                ended = true;
                return false;
            }
            if (!s.AnyEnemyLeft())
            {
                ended = true;
                s.BattleWin();
                return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Once a second of game time while the battle runs, the tick first and then the wait: the heroes' fire (every
    /// hero in a slot fires, card cooldowns count down, Pass regenerates) and the Extra battle's escorts.
    /// </summary>
    private sealed class EverySecondBody(EnemySpawner s, Action tick) : RoutineBody
    {
        protected override void Restart() { }

        public override bool MoveNext()
        {
            if (!s.Running) return false;
            Current = OneSecond;
            tick();
            return true;
        }
    }

    /// <summary>Waits one interval, then sweeps every interval after the next: 10 s, 15 s, 20 s…</summary>
    private sealed class DropSweepBody(EnemySpawner s) : RoutineBody
    {
        private enum Line { Top, FirstWaited, Waited, Ended }
        private Line at;

        protected override void Restart() => at = Line.Top;

        public override bool MoveNext()
        {
            switch (at)
            {
                case Line.Top:
                    at = Line.FirstWaited;
                    Current = DropSweepPause;
                    return true;
                case Line.FirstWaited:
                    if (!s.Running) return End();
                    at = Line.Waited;
                    Current = DropSweepPause;
                    return true;
                case Line.Waited:
                    if (!s.Running) return End();
                    Current = DropSweepPause;
                    SweepDrops();
                    return true;
                default:
                    return false;
            }
        }

        private bool End()
        {
            at = Line.Ended;
            Current = null;
            return false;
        }
    }

    /// <summary>The falling "Wave N" label: shown, then waited for, so that a battle that ends meanwhile removes it.</summary>
    private sealed class StageStartBody(EnemySpawner s) : RoutineBody
    {
        private bool shown, ended;

        protected override void Restart() => shown = ended = false;

        public override bool MoveNext()
        {
            if (ended) return false;
            if (shown)
            {
                ended = true;
                s.stageStartShown = null;
                Current = null;
                return false;
            }
            shown = true;
            var go = BattleAnimation.Create(UI.StageStartTxt, UI.动画层);
            if (go == null)
            {
                ended = true;
                return false;
            }
            s.stageStartShown = go;
            var label = go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(true);
            label?.SetNumbers(s.gameData.NowWave, 0, WaveTitle);
            Current = WaitFor(BattleAnimation.Play(go));
            return true;
        }
    }
}
