using System.Globalization;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Runs one battle from its start to a win, a defeat or a give-up: resets the battle counters, picks background
/// and music, spawns the wave (or the Extra boss and its escort), drives the heroes' fire once per second of game
/// time, sweeps the drops, and at the end records the outcome, advances the tutorial, announces unlocks and saves.
/// Every routine of a battle runs on this component, so that <see cref="BattleStop"/> ends them together.
/// </summary>
public partial class EnemySpawner : StateComponent
{
    public Main useMain = null!;
    public FireBullet useFireBullet = null!;
    /// <summary>Template per enemy type 0..18; the template of type k carries an <see cref="Enemy"/> whose ID is k.</summary>
    public Template?[] enemyPrefabs = new Template?[19];
    /// <summary>Template per Extra boss battle ID (entry 1: the boss of ID 1001).</summary>
    public Template?[] BossPrefabs = new Template?[2];
    public Transform? spawnPoint;
    public GameObject? Background;
    /// <summary>The battle's spawn list, rewritten by each wave.</summary>
    public readonly WaveSchedule enemyInfos = new();
    public float timer;
    public int spawnIndex;
    public Routine fireCoroutine;
    public GameObject? bossEnemy;
    public bool isMiss;
    /// <summary>The Extra boss battle actually fought (the fallback when the chosen one has no template).</summary>
    public int? bossBattleFought;

    /// <summary>Parent of the enemies of a battle (world space).</summary>
    public Transform? enemyParent;

    // The stage-start label still falling, so that a battle that ends meanwhile does not leave it on screen.
    private GameObject? stageStartShown;
    private readonly List<Enemy> enemyScan = new();
    private readonly List<Enemy> stoppedUnits = new();

    private bool Running => useMain != null && useMain.isBattle;

    // Waits hold only their length: one object serves every wait of that length.
    private static readonly WaitForSeconds OneSecond = new(1f);

    protected override void Awake()
    {
        useMain ??= UI.useMain;
        useFireBullet ??= UI.useFireBullet;
        // The battle lists are static and outlive a scene reload; units and drops of an old scene are gone.
        TargetEM.enemyList.Clear();
        TargetEM.DropItemList.Clear();
    }

    public void BattleStart()
    {
        if (Running) return; // a second press while a battle runs would stack a second set of routines
        BattleRecorder.Current?.BattleStarting();
        isMiss = false;
        bossBattleFought = null;
        useFireBullet?.ResetNoTargetReport();
        // The sets are refilled, not replaced: a battle start builds none.
        Damage.HasEquip.Clear();
        foreach (int equip in gameData.EquipSet) Damage.HasEquip.Add(equip);
        Damage.HasHero.Clear();
        Damage.HasHero.Add(0);
        for (int k = 1; k <= 5; k++) Damage.HasHero.Add(HeroInSlot(k));

        Damage.LifeMaxSet();
        Damage.SpellCardMaxSet();
        for (int k = 1; k <= 5 && k < Damage.BombCD.Length; k++) Damage.BombCD[k] = 0;

        if (TargetEM.自机位置(7) >= 1)
        {
            useFireBullet?.Doll1?.SetActive(true);
            useFireBullet?.Doll2?.SetActive(true);
        }

        useMain.isBattle = true;
        Damage.Build10Count = Damage.Build11CountA = Damage.Build11CountB = 0;
        SetBackground();
        BattleBGM();
        Damage.ShowSpeedUpTimer();
        Damage.ClearDamageStats();

        if (gameData.SpeedUpTime <= 0 && Time.timeScale > 1f)
        {
            Time.timeScale = 1f;
            UI.useSetting?.ShowSpeed(1f);
        }

        UI.useHeroData?.HeroAreaUIShow(false);

        if (gameData.NowHard == 5)
        {
            StartBossBattle();
        }
        else
        {
            StartStageStartAnimation();
            ComposeWave(gameData.NowWave, enemyInfos);
            PrefillPools();
            timer = 0f;
            spawnIndex = 0;
            StartSpawning();
        }

        if (!Running) return; // an empty wave is won at once
        fireCoroutine = StartFiring();
        StartDropSweeps();
    }

    private void StartBossBattle()
    {
        int id = gameData.BossBattleID;
        var template = id >= 0 && id < BossPrefabs.Length ? BossPrefabs[id] : null;
        if (template == null)
        {
            Services.Log.Warning($"Boss battle {id} has no template; boss 1 is fought instead.");
            id = 1;
            template = BossPrefabs.Length > 1 ? BossPrefabs[1] : null;
        }
        bossBattleFought = id;
        if (template != null)
        {
            bossEnemy = Instantiate(template, new Vector3(0, 1, 0), enemyParent);
            var unit = bossEnemy.GetComponent<Enemy>();
            if (unit != null)
            {
                unit.Lv = gameData.NowWave + 10;
                unit.LvSet();
                TargetEM.enemyList.Add(unit);
            }
        }
        StartEscorts();
    }

    private int HeroInSlot(int k) => Entry(gameData.HeroSet, k);

    /// <summary>Units of one type built ahead at most; a wave rarely has more of a type alive at once.</summary>
    private const int PrefilledPerType = 24;
    // What the busiest moments of a long run of battles reached (a card over a full wave: 95 numbers, 41 drops), and more.
    private const int PrefilledNumbers = 128, PrefilledDrops = 48;
    // A unit keeps the status icons it took: what the units of a long run of Lunatic battles took in all (37), and more.
    private const int PrefilledStatusIcons = 64;
    private int[] perTypeCounts = Array.Empty<int>();

    /// <summary>
    /// Builds the wave's units, damage numbers, drops, heroes' shots and status icons ahead, as the battle starts, so that its first seconds
    /// take them from the pools instead of building them between two frames.
    /// </summary>
    private void PrefillPools()
    {
        if (perTypeCounts.Length != enemyPrefabs.Length) perTypeCounts = new int[enemyPrefabs.Length];
        var perType = perTypeCounts;
        Array.Clear(perType);
        for (int i = 0; i < enemyInfos.Count; i++)
        {
            var info = enemyInfos[i];
            if (info.EnemyType >= 0 && info.EnemyType < perType.Length) perType[info.EnemyType]++;
        }
        int units = 0;
        for (int type = 0; type < perType.Length; type++)
        {
            if (perType[type] <= 0 || enemyPrefabs[type] is not { } template) continue;
            Scene.Pool(template).Prefill(Math.Min(perType[type], PrefilledPerType));
            units += Math.Min(perType[type], PrefilledPerType);
        }
        if (UI.DamageTxtPrefab != null && gameData.Set1 == 1) Scene.Pool(UI.DamageTxtPrefab).Prefill(PrefilledNumbers);
        if (UI.DropItemPrefab != null) Scene.Pool(UI.DropItemPrefab).Prefill(PrefilledDrops);
        useFireBullet?.PrefillShots(gameData.HeroSet);
        Scene.Pool(Enemy.StatusIconTemplate).Prefill(PrefilledStatusIcons);
        BattleAnimation.Prefill(Scene);
        // A routine for each unit's walk and each drop's flight, and some for the heroes' shots and cards.
        Scene.Routines.Reserve(units + PrefilledDrops + 64);
    }

    /// <summary>Any enemy unit still in the scene; the shared list is not consulted, since escapees stay in it.</summary>
    private bool AnyEnemyLeft()
    {
        if (enemyParent != null)
        {
            // Every unit is created under the enemy parent: its direct children are all there is to look at.
            var children = enemyParent.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var go = children[i].gameObject;
                if (!go.IsDestroyRequested && go.GetComponent<Enemy>() != null) return true;
            }
            return false;
        }
        Scene.FindAll(enemyScan);
        bool any = false;
        foreach (var e in enemyScan)
            if (!e.gameObject.IsDestroyRequested) { any = true; break; }
        enemyScan.Clear();
        return any;
    }

    // The Extra battle's escort, one entry rewritten for each spawn.
    private readonly EnemyInfo bossEscort = new(0, 0, 1);

    public void SpawnEnemy(EnemyInfo enemyInfo)
    {
        if (enemyInfo.EnemyType < 0 || enemyInfo.EnemyType >= enemyPrefabs.Length || enemyPrefabs[enemyInfo.EnemyType] == null)
        {
            Services.Log.Warning(string.Format(CultureInfo.InvariantCulture, "Enemy type {0} is out of range!", enemyInfo.EnemyType));
            return;
        }
        var origin = spawnPoint != null ? spawnPoint.position : new Vector3(0, Layout.SpawnY, 0);
        if (enemyInfo.EnemyType is not (4 or 5)) origin.X += Services.Random.Range(-2.5f, 2.5f);
        // Units come and go all battle long: each is reused from its type's pool and starts afresh as it is taken.
        var go = Scene.Pool(enemyPrefabs[enemyInfo.EnemyType]!).Take(origin, enemyParent);
        go.transform.localRotation = 0;
        var unit = go.GetComponent<Enemy>();
        if (unit == null)
        {
            Services.Log.Warning("Generated enemy does not have an Enemy component.");
            return;
        }
        unit.Lv = enemyInfo.Lv;
        unit.LvSet();
        TargetEM.enemyList.Add(unit);
    }

    /// <summary>One second's round of the heroes' fire: each slot's hero fires and its card cooldown counts down.</summary>
    private void FireRound()
    {
        TargetEM.UpdateClosestTarget();
        var cdText = UI.useHeroData?.HeroCDTxt;
        for (int k = 1; k <= 5; k++)
        {
            int hero = HeroInSlot(k);
            if (hero <= 0)
            {
                // An emptied slot has no cooldown: clear what the last battle left under it.
                if (cdText != null && k < cdText.Length && cdText[k] != null) cdText[k]!.text = "";
                continue;
            }
            useFireBullet?.HeroFireBullet(hero);
            if (Damage.BombCD[k] > 0) Damage.BombCD[k] -= 1;
            if (cdText != null && k < cdText.Length && cdText[k] != null)
                cdText[k]!.text = Damage.BombCD[k] <= 0 ? "<sprite name=SP>OK" : Damage.BombCD[k].ToString(CultureInfo.InvariantCulture);
        }
        PassRegeneration();
    }

    /// <summary>The Pass facility grants up to two SP per battle after counted seconds in which SP was not full.</summary>
    private void PassRegeneration()
    {
        int level = gameData.BuildLv != null && gameData.BuildLv.Length > 11 ? gameData.BuildLv[11] : 0;
        if (level < 1 || Damage.SpellCard >= Damage.SpellCardMax) return;
        if (Damage.Build11CountB == 0)
        {
            Damage.Build11CountA += 1;
            if (Damage.Build11CountA >= (level <= 5 ? 11 - level : 5))
            {
                Damage.Build11CountA = 0;
                Damage.Build11CountB = 1;
                Damage.SpellCardDamage(-1);
            }
        }
        if (Damage.Build11CountB == 1 && level >= 6)
        {
            Damage.Build11CountA += 1;
            if (Damage.Build11CountA >= 16 - level)
            {
                Damage.Build11CountA = 0;
                Damage.Build11CountB = 2;
                Damage.SpellCardDamage(-1);
            }
        }
    }

    /// <summary>Seconds between two sweeps of the lying drops.</summary>
    private const float DropSweepInterval = 5f;

    private static readonly WaitForSeconds DropSweepPause = new(DropSweepInterval);

    /// <summary>Sends every lying drop to the collection point (pickups during the loop change the list).</summary>
    private static void SweepDrops(bool credit = false)
    {
        if (TargetEM.DropItemList.Count == 0) return;
        // A copy, reused from sweep to sweep (a pickup during the loop leaves the list); a new one for a sweep
        // started from within another.
        var lying = SweptDrops.Count == 0 ? SweptDrops : new List<DropItem>();
        lying.AddRange(TargetEM.DropItemList);
        try
        {
            foreach (var item in lying)
            {
                if (item == null || item.gameObject.IsDestroyRequested) continue;
                item.StartMoving();
                if (credit) item.Credit();
            }
        }
        finally { lying.Clear(); }
    }

    private static readonly List<DropItem> SweptDrops = new();

    private static readonly Func<double, double, string> WaveTitle = static (wave, _) => "Wave" + ((int)wave).ToString(CultureInfo.InvariantCulture);

    public void BattleWin()
    {
        gameData.NowWave += 1;
        UI.ShowTitleWave();
        if (gameData.Model2 == 1 && Damage.Life < Damage.LifeMax) gameData.NightTime += 1;
        BattleStop();
        if (gameData.NowHard < 5)
        {
            if (gameData.MaxWave < gameData.NowWave && gameData.MaxHard <= gameData.NowHard) gameData.MaxWave = gameData.NowWave;
        }
        else if (gameData.NowHard == 5)
        {
            int id = bossBattleFought ?? gameData.BossBattleID;
            if (id >= 0 && id < gameData.ExBossLv.Length) gameData.ExBossLv[id] = Math.Max(gameData.ExBossLv[id], gameData.NowWave);
        }
        BattleAnimation.ShowGameOver(2);
        AdvanceTutorial();
        AnnounceUnlocks();
        UI.useSave?.SaveGame();
    }

    /// <summary>The tutorial ladder: the first row (from the current stage on) whose condition holds.</summary>
    private void AdvanceTutorial()
    {
        int wave = gameData.NowWave, hard = gameData.NowHard;
        foreach (var row in TutorialLadder)
        {
            if (row.UpTo < gameData.GameStage || !row.Holds(hard, wave)) continue;
            gameData.GameStage = row.Stage;
            row.Teach(this);
            return;
        }
    }

    // Kept, not built at every win: each row's condition reads the difficulty and the wave just reached.
    private static readonly (int UpTo, Func<int, int, bool> Holds, int Stage, Action<EnemySpawner> Teach)[] TutorialLadder =
    {
        (0, static (_, wave) => wave == 2, 1, static _ => Help.掉落和升级help()),
        (1, static (_, wave) => wave == 10, 2, static _ => Help.推进进度help()),
        (2, static (_, wave) => wave == 20, 3, static s => { s.gameData.FullPower = 5; Damage.ShowFullTxt(); Help.Rank等级help(); }),
        (3, static (_, wave) => wave == 51, 4, static _ => Help.重置help()),
        (5, static (hard, wave) => hard == 3 && wave == 152, 6, static _ => Help.格挡help()),
        (6, static (hard, wave) => hard == 4 && wave == 52, 7, static _ => Help.护盾help()),
        (7, static (hard, wave) => hard == 4 && wave == 252, 8, static s => { Help.装备help(); s.useMain?.ShowSysButton(); }),
    };

    private void AnnounceUnlocks()
    {
        var d = gameData;
        int wave = d.NowWave, hard = d.NowHard;
        if (wave == 101 && d.Model1 == 1 && d.CheckPoint[0] == 0)
        {
            d.CheckPoint[0] = 1;
            Help.GetHelp("解锁了特质.Noxwell（下一次重置可以选择）");
        }
        if (wave == 101 && d.Model2 == 1 && hard >= 3 && d.CheckPoint[1] == 0)
        {
            d.CheckPoint[1] = 1;
            Help.GetHelp("解锁了设施." + GameNames.Facility(8));
        }
        if (wave == 251 && d.Model1 == 1 && hard >= 3 && d.HeroLv[11] == 0)
        {
            d.HeroLv[11] = 1;
            Help.GetHelp("可以使用角色." + GameNames.Hero(11));
        }
        if (wave == 251 && d.Model2 == 1 && hard >= 3 && d.HeroLv[12] == 0)
        {
            d.HeroLv[12] = 1;
            Help.GetHelp("可以使用角色." + GameNames.Hero(12));
        }
        if (wave == 201 && hard >= 4 && d.BuildLv[10] == 0 && d.BuildLv[11] == 0)
            Help.GetHelp("解锁了设施." + GameNames.Facility(10) + "、" + GameNames.Facility(11));
        if (wave == 251 && hard >= 4 && d.ExBossLv[1] == 0)
            Help.GetHelp("解锁了难度.Extra");
    }

    public void Battlefail()
    {
        // A hit that lands after the battle has ended (a win, a give-up) is no defeat either.
        if (isMiss || !Running) return;
        isMiss = true;
        if (gameData.Model2 == 1) gameData.NightTime += 1;
        BattleStop();
        TargetEM.enemyList.Clear();
        BattleAnimation.ShowGameOver(1);
        UI.useSetting?.BGMPlay(1);
        UI.useSave?.SaveGame();
    }

    public void BattleGiveUp()
    {
        if (!Running) return; // the pause menu only offers it in battle; outside one there is nothing to end
        if (gameData.Model2 == 1) gameData.NightTime += 1;
        BattleStop();
        UI.useSetting?.BGMPlay(1);
        Time.timeScale = 1f;
        UI.useSetting?.ShowSpeed(1f); // the icon, and the speed a later resume restores, say 1 too
        UI.useSetting?.pauseMenuUI?.SetActive(false);
        UI.useSave?.SaveGame();
    }

    public void BattleStop()
    {
        // A copy, kept from battle to battle (a unit destroyed here may leave the list); a new one for a stop from within.
        var ending = stoppedUnits.Count == 0 ? stoppedUnits : new List<Enemy>();
        ending.AddRange(TargetEM.enemyList);
        try
        {
            foreach (var unit in ending)
                if (unit != null) Destroy(unit.gameObject);
        }
        finally { ending.Clear(); }
        TargetEM.enemyList.Clear();
        if (bossEnemy != null) { Destroy(bossEnemy); bossEnemy = null; }

        if (useMain != null) useMain.isBattle = false;
        UI.useHeroData?.HeroAreaUIShow(true);

        StopAllCoroutines();
        fireCoroutine = default;
        if (stageStartShown != null) { Destroy(stageStartShown); stageStartShown = null; }

        // The ending saves at once: what is swept now is credited now, and only flies to the collection point for show.
        SweepDrops(credit: true);

        useFireBullet?.StopAllSkill();
        useFireBullet?.Doll1?.SetActive(false);
        useFireBullet?.Doll2?.SetActive(false);
    }

    public void SetBackground()
    {
        var (entry, _) = Band(gameData.NowHard, gameData.NowWave);
        if (entry < 0) return;
        var renderer = Background?.GetComponent<SpriteRenderer>();
        if (renderer != null && entry < UI.BackgroundImg.Length) renderer.sprite = UI.BackgroundImg[entry];
    }

    public void BattleBGM()
    {
        var (_, music) = Band(gameData.NowHard, gameData.NowWave);
        if (music > 0) UI.useSetting?.BGMPlay(music);
    }

    /// <summary>Background entry and music number of a difficulty and wave; (-1, -1) leaves both unchanged.</summary>
    public static (int Background, int Music) Band(int hard, int wave)
    {
        if (hard < 3)
            return wave <= 25 ? (1, 2) : wave <= 50 ? (2, 3) : (3, 5);
        if (hard == 3)
            return wave <= 33 ? (1, 2) : wave <= 66 ? (2, 3) : wave <= 100 ? (3, 5) : wave <= 150 ? (4, 6) : wave <= 200 ? (5, 7) : (6, 8);
        if (hard == 4)
            return wave <= 50 ? (1, 5) : wave <= 100 ? (4, 6) : wave <= 150 ? (5, 7) : wave <= 200 ? (6, 8) : wave <= 250 ? (2, 3) : wave <= 999 ? (3, 5) : (-1, -1);
        if (hard == 5) return (3, 9);
        return (-1, -1);
    }
}
