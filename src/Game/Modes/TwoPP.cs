/*
 * Runs the gate-runner from its menu to the end of a run. Start2PGame copies the chosen stage's
 * rows and starts three routines: one scrolls the sky, one spawns a row every four seconds, one
 * fires volleys. Each gate moves by its own routine and, at the flyer's height, hands its chosen
 * half to GetItem, which changes HeroATK or a bonus. 刷新显示 then updates the number and loses the
 * run when it is zero or less. Losing, winning and leaving mid-run all go through Stop2PGame,
 * which stops the routines and empties the play area.
 */
using System.Collections;
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The gate-runner mode: a flyer steered with the joystick fires upwards; gates split into two halves change its
/// attack number or grant a bonus, numbered enemies lose the attack number per hit, and the boss ends the stage.
/// Coordinates are the play area's local units (the lane's centre line is x = −1.1). Nothing of it is saved.
/// </summary>
public partial class TwoPP : Component
{
    public GameObject TwoPPObjectArea = null!;
    public GameObject Background_2P = null!;
    public GameObject Player = null!;
    public Label PlayerATKTxt = null!;
    public GameObject BattleButtonArea = null!;
    public GameObject StageSelectMenu = null!;
    public Label StageTxt = null!;
    public Template TwoPPItemPrefab = null!;
    public Template TwoPPEnemyPrefab = null!;
    public Template TwoPPBossPrefab = null!;
    public Template Bullet2PPPrefab = null!;
    /// <summary>Where the number labels of gates and enemies are drawn (they follow their objects).</summary>
    public Transform? LabelLayer;

    /// <summary>
    /// Rows of the current run. The first number is the kind: 0 is a gate (type and value of one
    /// half, then of the other), 1 an enemy and 2 the boss (type, value, two unused zeros).
    /// </summary>
    public readonly List<int[]> TwoPPList = new();
    private Routine scrollRoutine, spawnRoutine, fireRoutine;

    /// <summary>
    /// Shared by sky and gates, so they move together. A gate needs (6.9 + 4) / 2 = 5.45 seconds to
    /// arrive, so the next row appears while it is still on its way.
    /// </summary>
    public float scrollSpeed = 2f;
    /// <summary>
    /// After changing this, call 刷新显示: it updates the label and checks for the loss.
    /// </summary>
    public int HeroATK = 9;
    public int StageNo = 1;
    /// <summary>
    /// Bonuses of one run: Buff3 adds slanted shots, Buff4 shortens FireInterval, and Buff5 is
    /// added to the flyer's speed in Flying9.
    /// </summary>
    public int Buff3, Buff4, Buff5;

    /// <summary>Where gates, enemies and the boss appear, and the lane the flyer may use.</summary>
    public const float SpawnY = 6.9f, GateY = -4f, LeaveY = -6.8f, BulletTopY = 6.8f;
    /// <summary>
    /// Centre is the middle of the lane, (−2.7 + 0.5) / 2 = −1.1, and also the line between a
    /// gate's halves.
    /// </summary>
    public const float LaneMin = -2.7f, LaneMax = 0.5f, Centre = -1.1f;

    /// <summary>True from the start of a run to its end.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// With gates alone, the better halves take the attack number from 9 to 14, 20 and 30; the
    /// worse ones give 5, then −5, which loses at the second gate.
    /// </summary>
    public static readonly int[][] Stage1 =
    {
        new[] { 0, 1, 5, 2, -4 }, new[] { 0, 2, -10, 1, 6 }, new[] { 1, 1, 50, 0, 0 },
        new[] { 0, 1, 10, 2, -10 }, new[] { 1, 1, 80, 0, 0 }, new[] { 2, 2, 200, 0, 0 },
    };

    public static readonly int[][] Stage2 =
    {
        new[] { 0, 1, 5, 5, 1 }, new[] { 0, 1, 5, 2, -5 }, new[] { 1, 1, 30, 0, 0 }, new[] { 0, 1, 10, 3, 1 },
        new[] { 1, 1, 60, 0, 0 }, new[] { 0, 1, 5, 4, 1 }, new[] { 1, 1, 100, 0, 0 }, new[] { 2, 2, 400, 0, 0 },
    };

    public void GameMenuOpen()
    {
        var main = UI.useMain;
        main?.DEFArea?.SetActive(false);
        main?.DEFUI?.SetActive(false);
        main?.MiniGameMenu?.SetActive(false);
        main?.TwoPPArea?.SetActive(true);
        main?.TwoPPUI?.SetActive(true);
        // A lesson about the battle left open would stand over the runner.
        Help.TeachPanel?.SetActive(false);
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Brings back the battle screen but does not reopen MiniGameMenu. A run cut short here ends
    /// without the win or loss animation.
    /// </summary>
    public void GameMenuClose()
    {
        // Leaving in the middle of a run ends it first, so nothing keeps spawning behind the main screen.
        if (IsRunning) Stop2PGame();
        var main = UI.useMain;
        main?.DEFArea?.SetActive(true);
        main?.DEFUI?.SetActive(true);
        main?.TwoPPArea?.SetActive(false);
        main?.TwoPPUI?.SetActive(false);
    }

    public void StageSelect(int ID)
    {
        StageSelectMenu.SetActive(false);
        StageNo = ID;
        StageTxt.text = "Stage\n" + ID;
    }

    public void Start2PGame()
    {
        // A second start would overwrite the routine handles, and Stop2PGame could no longer stop
        // the first set.
        if (IsRunning) return;
        BattleButtonArea.SetActive(false);
        StageSelectMenu.SetActive(false);
        Build2PPList(StageNo);
        Buff3 = Buff4 = Buff5 = 0;
        HeroATK = 9;
        IsRunning = true;
        刷新显示();
        UI.useSetting?.BGMPlay(2);
        scrollRoutine = StartCoroutine(BackgroundScroller());
        spawnRoutine = StartCoroutine(AutoSpawn2PPItems());
        fireRoutine = StartCoroutine(FireBullet());
    }

    public void Build2PPList(int Stage)
    {
        TwoPPList.Clear();
        // Any other stage number gives an empty list: the run starts and fires, but nothing
        // spawns.
        var table = Stage switch { 1 => Stage1, 2 => Stage2, _ => Array.Empty<int[]>() };
        // Rows are cloned so that a change to the list cannot reach the static stage tables.
        foreach (var entry in table) TwoPPList.Add((int[])entry.Clone());
    }

    public IEnumerator BackgroundScroller()
    {
        var t = Background_2P.transform;
        t.localPosition = new Vector3(0, 6.4f, 1);
        while (true)
        {
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y - scrollSpeed * Time.deltaTime, p.Z);
            // The jump from −6.4 to 6.4 is one tile height, 12.8 units, so the repeating picture
            // hides it. At speed 2 it comes every 6.4 seconds.
            if (t.localPosition.Y <= -6.4f) t.localPosition = new Vector3(0, 6.4f, 1);
            yield return null;
        }
    }

    public IEnumerator AutoSpawn2PPItems()
    {
        // Loops over a copy, because the routine pauses between rows and a change to the list
        // meanwhile would break the enumeration.
        foreach (var e in TwoPPList.ToArray())
        {
            switch (e[0])
            {
                case 2: Build2PPBoss(e[1], e[2]); break;
                case 1: Build2PPEnemy(e[1], e[2]); break;
                case 0: Build2PPItem(e[1], e[2], e[3], e[4]); break;
            }
            // The first row appears at once, so the boss of stage 1, the sixth row, comes after 20
            // seconds. Running out of rows does not end the run.
            yield return new WaitForSeconds(4f);
        }
        spawnRoutine = default;
    }

    public IEnumerator FireBullet()
    {
        while (true)
        {
            Build2PPBullet();
            // The interval is read anew after each volley, so a fire-rate bonus counts from the
            // next wait.
            yield return new WaitForSeconds(FireInterval);
        }
    }

    /// <summary>Seconds between volleys; a run takes the fire-rate bonus at most a few times, so it stays positive.</summary>
    public float FireInterval => MathF.Max(0.1f, 1f - 0.1f * Buff4);

    public void Build2PPBullet()
    {
        OneBullet(0);
        if (Buff3 == 2)
        {
            OneBullet(7.5f);
            OneBullet(-7.5f);
        }
        else if (Buff3 == 1)
        {
            OneBullet(Services.Random.Range(1, 3) == 1 ? 7.5f : -7.5f);
        }

        void OneBullet(float angleOffset)
        {
            var go = Instantiate(Bullet2PPPrefab, TwoPPObjectArea.transform);
            go.transform.localScale = Vector3.One;
            // The local position is copied as it is, so the flyer's parent and the object area
            // must share the same local space. It is set before Initialize, which starts the
            // flight.
            go.transform.localPosition = Player.transform.localPosition;
            go.GetComponent<Bullet2PP>()!.Initialize(angleOffset);
        }
    }

    public TwoPPEnemy Build2PPEnemy(int Type, int Val)
        => Spawn(TwoPPEnemyPrefab, Type, Val, Services.Random.Range(LaneMin, LaneMax));

    public TwoPPEnemy Build2PPBoss(int Type, int Val) => Spawn(TwoPPBossPrefab, Type, Val, Centre);

    private TwoPPEnemy Spawn(Template template, int type, int val, float x)
    {
        var go = Instantiate(template, TwoPPObjectArea.transform);
        go.transform.localScale = new Vector3(0.7f, 0.7f, 1);
        go.transform.localPosition = new Vector3(x, SpawnY, 1);
        var enemy = go.GetComponent<TwoPPEnemy>()!;
        enemy.Type = type;
        enemy.Val = val;
        enemy.Initialize();
        return enemy;
    }

    public TwoPPItem Build2PPItem(int TypeL, int ValL, int TypeR, int ValR)
    {
        var go = Instantiate(TwoPPItemPrefab, TwoPPObjectArea.transform);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = new Vector3(Centre, SpawnY, 0);
        var gate = go.GetComponent<TwoPPItem>()!;
        // Swaps the halves at random, type and value together, so the side in the stage table does
        // not tell the player where to steer.
        if (Services.Random.Range(1, 3) == 1)
            (TypeL, ValL, TypeR, ValR) = (TypeR, ValR, TypeL, ValL);
        gate.TypeL = TypeL;
        gate.ValL = ValL;
        gate.TypeR = TypeR;
        gate.ValR = ValR;
        gate.Initialize();
        // Runs on the gate, outside the three handles Stop2PGame stops; the destroy checks in
        // MoveAndDestroyItem end it instead.
        gate.StartCoroutine(MoveAndDestroyItem(gate));
        return gate;
    }

    public IEnumerator MoveAndDestroyItem(TwoPPItem gate)
    {
        var t = gate.transform;
        while (!gate.gameObject.IsDestroyRequested && t.localPosition.Y > GateY)
        {
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, MathF.Max(GateY, p.Y - scrollSpeed * Time.deltaTime), p.Z);
            if (t.localPosition.Y <= GateY) break;
            yield return null;
        }
        // A gate removed by the end of the run must not apply its effect.
        if (gate.gameObject.IsDestroyRequested) yield break;
        GetItem(gate);
        Destroy(gate.gameObject);
    }

    public void GetItem(TwoPPItem gate)
    {
        // Only the flyer's position at this moment decides, without a collision test; exactly on
        // the centre line counts as left.
        bool left = Player.transform.localPosition.X <= Centre;
        int type = left ? gate.TypeL : gate.TypeR;
        int val = left ? gate.ValL : gate.ValR;
        Services.Log.Info(type + " " + val);
        AudioClip? sound = null;
        switch (type)
        {
            case 1:
            case 2:
                // The sign is in the value, and the type only picks the sound: 9 with −10 gives
                // −1, and the refresh below ends the run.
                HeroATK += val;
                sound = type == 1 ? UI.LvUpSound : UI.SE_Darkness;
                break;
            case 3: Buff3 += 1; sound = UI.LvUpSound; break;
            case 4: Buff4 += 1; sound = UI.LvUpSound; break;
            case 5: Buff5 += 1; sound = UI.LvUpSound; break;
        }
        if (sound != null) UI.audioSource?.PlayOneShot(sound);
        刷新显示();
    }

    public void 刷新显示()
    {
        if (PlayerATKTxt != null) PlayerATKTxt.text = HeroATK.ToString();
        if (HeroATK <= 0) Battlefail();
    }

    public void Battlefail()
    {
        // One ending per run: a second contact in the same frame, or a drop arriving late, changes nothing.
        if (!IsRunning) return;
        UI.audioSource?.PlayOneShot(UI.MissSound);
        // This routine is not among those Stop2PGame stops, so the ending plays on after the board
        // is cleared.
        StartCoroutine(BattleAnimation.SideModeGameOver(1));
        Stop2PGame();
    }

    public void BattleWin()
    {
        if (!IsRunning) return;
        StartCoroutine(BattleAnimation.SideModeGameOver(2));
        Stop2PGame();
        // The next start then plays stage 2; a win there leaves the number at 2, so it repeats.
        if (StageNo == 1) StageNo = 2;
    }

    public void Stop2PGame()
    {
        IsRunning = false;
        StopCoroutine(scrollRoutine);
        StopCoroutine(spawnRoutine);
        StopCoroutine(fireRoutine);
        scrollRoutine = spawnRoutine = fireRoutine = default;
        // Every child goes, shots and gates included, so anything that must outlive a run, such as
        // the flyer, has to stand outside this area.
        foreach (var child in TwoPPObjectArea.transform.Children)
        {
            // Drops of the run leave the shared list with their objects.
            var drop = child.gameObject.GetComponent<DropItem>();
            if (drop != null) TargetEM.DropItemList.Remove(drop);
            Destroy(child.gameObject);
        }
        BattleButtonArea.SetActive(true);
    }
}
