/*
 * Turns a hero number into one volley of pooled shots. HeroFireBullet picks the hero's method,
 * which checks for a living target, looks up where the hero stands, takes shots through Spawn and
 * hands them their direction. The hero's rank and dice rolls decide how many shots fly and of
 * which kind. A volley without a target or slot ends early: a missing target is logged once until
 * ResetNoTargetReport runs, a missing slot at every lookup. Hero 3 also depends on
 * TargetEM.F3isFiring and hero 8 on the counter Damage.bomb8Effect, both of which outlive a single
 * volley.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// The one emitter of the battle: each hero's normal attack (called once per second per occupied slot by
/// the battle flow) and, in FireBullet.Cards.cs, the spell cards. It has no per-frame work of its own.
/// </summary>
public partial class FireBullet : StateComponent
{
    public GameObject? MainArea;
    /// <summary>
    /// The two dolls are extra origins for hero 7's darts. A doll that is null is skipped without a
    /// log line.
    /// </summary>
    public GameObject? Doll1;
    public GameObject? Doll2;
    /// <summary>
    /// The templates start as null behind null!, which only quiets the compiler, so each must be
    /// assigned before the first volley that hands it to Spawn.
    /// </summary>
    public Template Bullet1Prefab = null!;
    public Template Bullet2Prefab = null!;
    public Template Bullet3Prefab = null!;
    public Template Bullet4Prefab = null!;
    public Template Bullet5Prefab = null!;
    public Template Bullet6Prefab = null!;
    public Template Bullet7Prefab = null!;
    public Template Bullet8Prefab = null!;
    public Template Bullet9Prefab = null!;
    public Template Bullet10Prefab = null!;
    public Template Bullet11Prefab = null!;
    public Template Bullet12Prefab = null!;
    public Template Bullet3BPrefab = null!;
    public Template Bullet6BPrefab = null!;
    public Template Bomb2Prefab = null!;
    public Template Bomb7Prefab = null!;
    public Template Bomb9Prefab = null!;
    public Template Bomb11Prefab = null!;
    public Template Bomb12APrefab = null!;
    public Template Bomb12BPrefab = null!;
    public Routine Velmora协程;

    private const string NoTargets = "No valid targets available!";

    // Each no-target line once per battle: every volley after the last kill would repeat it.
    private readonly HashSet<string> noTargetReported = new();

    /// <summary>
    /// HashSet.Add returns false for a text it already holds, so a repeat is dropped. The text
    /// itself is the key: two different wordings are each logged once.
    /// </summary>
    private void ReportNoTarget(string text)
    {
        if (noTargetReported.Add(text)) Services.Log.Info(text);
    }

    /// <summary>Called at battle start: the next battle reports a missing target again.</summary>
    public void ResetNoTargetReport() => noTargetReported.Clear();

    /// <summary>
    /// Paired by index with the shuffled colours of hero 6, so its length must not exceed that of
    /// the colour array.
    /// </summary>
    private static readonly float[] Angles5 = { 0, 15, -15, 30, -30 };

    private static int Rank(int heroID) => Damage.HeroRankOf(heroID);

    /// <summary>A roll: uniform integer 1..100.</summary>
    private int Roll() => Services.Random.Range(1, 101);

    /// <summary>
    /// Worked out anew at each read and null once the closest target is no longer alive. The volley
    /// methods copy it into a local so that all their shots aim at the same target.
    /// </summary>
    private static Transform? Target => Aim.Alive(TargetEM.ClosestTarget) ? TargetEM.ClosestTarget : null;

    /// <summary>The world position of the hero's slot, or null (with the warning) when the hero stands in none.</summary>
    private Vector3? SlotOf(int heroID) => SlotObject(heroID, TargetEM.自机位置(heroID))?.transform.position;

    /// <summary>The object of slot <paramref name="k"/> the hero fires from, or null (with the warning) when it is missing.</summary>
    private GameObject? SlotObject(int heroID, int k)
    {
        // Entry 0 is refused along with anything past the array's end, so with six entries only 1
        // to 5 can pass. An object already marked for destruction counts as missing.
        if (k >= 1 && k < HeroArea.Length && HeroArea[k] is { } slot && !slot.IsDestroyRequested) return slot;
        WarnNoSlot(heroID);
        return null;
    }

    /// <summary>
    /// Not limited to once per battle as the no-target lines are. Methods that look up the slot for
    /// each shot, such as FireBullet1, log it once per shot.
    /// </summary>
    private void WarnNoSlot(int heroID) => Services.Log.Warning($"Hero {heroID} is not assigned to a valid position!");

    // Shots come and go many times a second: each is reused from its template's pool (it resets itself as it is taken).
    private GameObject Spawn(Template template, Vector3 position) => Scene.Pool(template).Take(position, null);

    /// <summary>
    /// The direction from origin to target is turned by the offset, so offset 0 flies straight at
    /// the target and a fan spreads evenly around that line.
    /// </summary>
    private static Vector3 AimAt(Vector3 origin, Transform target, float angleOffset)
        => Aim.Rotate(Aim.From(origin, target.position), angleOffset);

    private static void Face(GameObject go, Vector3 direction) => go.transform.rotation = Aim.Facing(direction);

    /// <summary>
    /// A new hero needs a case here as well as a method; a number without one only logs a warning
    /// and fires nothing.
    /// </summary>
    public void HeroFireBullet(int heroID)
    {
        switch (heroID)
        {
            case 1: FireBullet1(); break;
            case 2: FireBullet2(); break;
            case 3: FireBullet3(); break;
            case 4: FireBullet4(); break;
            case 5: FireBullet5(); break;
            case 6: FireBullet6(); break;
            case 7: FireBullet7(); break;
            case 8: FireBullet8(); break;
            case 9: FireBullet9(); break;
            case 10: FireBullet10(); break;
            case 11: FireBullet11(); break;
            case 12: FireBullet12(); break;
            default: Services.Log.Warning($"Unknown hero ID: {heroID}"); break;
        }
    }

    public void FireBullet1()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }

        // The slot is looked up for every shot, so a hero 1 without a slot logs at least three
        // warnings per volley.
        void FireSingleBullet(float angle)
        {
            if (SlotOf(1) is not { } origin) return;
            var go = Spawn(Bullet1Prefab, origin);
            var dir = AimAt(origin, target, angle);
            go.GetComponent<Bullet1>()?.InitializeDirection(dir);
            Face(go, dir);
        }

        int rank = Rank(1);
        FireSingleBullet(0); FireSingleBullet(15); FireSingleBullet(-15);
        if (rank >= 1) { FireSingleBullet(30); FireSingleBullet(-30); }
        // The roll is made only from rank 3 on and succeeds 19 times in 100. The four extra shots
        // fill the gaps between the other five, giving nine shots 7.5 apart from -30 to 30.
        if (rank >= 3 && Roll() <= 19)
        {
            FireSingleBullet(7.5f); FireSingleBullet(-7.5f); FireSingleBullet(22.5f); FireSingleBullet(-22.5f);
        }
    }

    private static readonly float[] Fan3 = { -15, 0, 15 };
    private static readonly float[] Fan5 = { -30, -15, 0, 15, 30 };

    /// <summary>
    /// A living target is required, yet the fan opens around this emitter's own up direction, not
    /// towards the target: Bullet2 steers itself later in its flight.
    /// </summary>
    public void FireBullet2()
    {
        if (Target == null) { ReportNoTarget(NoTargets); return; }
        if (SlotOf(2) is not { } origin) return;
        var up = new Vector3(transform.up, 0);
        foreach (float a in Rank(2) >= 1 ? Fan5 : Fan3)
            Spawn(Bullet2Prefab, origin).GetComponent<Bullet2>()?.Initialize(Aim.Rotate(up, a));
    }

    /// <summary>
    /// Starts the beam only when none is burning. Bullet3 keeps F3isFiring true while it lives, so
    /// later volleys add no second beam but still fire the Bullet3B shots: three at rank 2, five
    /// from rank 3.
    /// </summary>
    public void FireBullet3()
    {
        bool firing = TargetEM.F3isFiring;
        // Hero 3 asks for a new search before giving up, so a target that has just died need not
        // cost the volley.
        if (Target == null) TargetEM.UpdateClosestTarget();
        var target = Target;
        if (target == null) { ReportNoTarget("No target available for Laser."); return; }
        if (SlotOf(3) is not { } origin) return;
        var baseDir = Aim.From(origin, target.position);
        if (!firing) Spawn(Bullet3Prefab, origin).GetComponent<Bullet3>()?.Initialize();

        void FireBullet3B(float angle) => Spawn(Bullet3BPrefab, origin).GetComponent<Bullet3B>()?.Initialize(Aim.Rotate(baseDir, angle));

        int rank = Rank(3);
        if (rank >= 2) { FireBullet3B(15); FireBullet3B(0); FireBullet3B(-15); }
        if (rank >= 3) { FireBullet3B(30); FireBullet3B(-30); }
    }

    /// <summary>
    /// Fires one knife at rank 0, two at rank 1 and three from rank 2 on. At rank 1 the side of the
    /// second knife depends on the target: -25 when it is level with or right of the slot, 25 when
    /// it is left.
    /// </summary>
    public void FireBullet4()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }
        if (SlotOf(4) is not { } origin) return;
        var baseDir = Aim.From(origin, target.position);
        int rank = Rank(4);

        void FireSingleBullet4(float angle)
        {
            var knife = Spawn(Bullet4Prefab, origin).GetComponent<Bullet4>();
            if (knife == null) return;
            knife.InitializeDirection(Aim.Rotate(baseDir, angle));
            // Durability is 4 from rank 3 on and 3 below that.
            knife.durability = rank >= 3 ? 4 : 3;
        }

        if (rank == 0) FireSingleBullet4(0);
        else if (rank == 1) { FireSingleBullet4(0); FireSingleBullet4(baseDir.X >= 0 ? -25 : 25); }
        else { FireSingleBullet4(-25); FireSingleBullet4(0); FireSingleBullet4(25); }
    }

    /// <summary>
    /// Hero 5 strikes only at targets below a height limit. A target at Y 1.5 is too high at rank 0
    /// (limit 1) but is struck from rank 1 (limit 2). From rank 3 a target at or above the limit
    /// gets the fan of FireBullet5B instead. Without a target it returns with no log line.
    /// </summary>
    public void FireBullet5()
    {
        var target = Target;
        int rank = Rank(5);
        float limit = rank >= 1 ? 2f : 1f;
        if (target == null || target.position.Y >= limit)
        {
            if (target != null && rank >= 3) FireBullet5B();
            return;
        }
        if (SlotOf(5) is not { } hero) return;
        var t = target.position;
        // The shot starts 1.5 below the target and up to 1.5 to the hero's side of it. With the
        // hero at X 0, a target at X 3 gives a start at X 1.5 and a diagonal shot; a target at X 1
        // is within 1.5, so the shot starts right under it.
        float x = t.X < hero.X - 1.5f ? t.X + 1.5f : t.X > hero.X + 1.5f ? t.X - 1.5f : t.X;
        var start = new Vector3(x, t.Y - 1.5f, 0);
        Spawn(Bullet5Prefab, start).GetComponent<Bullet5>()?.InitializeDirection(Aim.From(start, t));
    }

    public void FireBullet5B()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }
        if (SlotOf(5) is not { } origin) return;
        // Hero 5 borrows hero 7's dart here. Holder 2005 marks these darts apart from hero 7's
        // own, which carry 7.
        foreach (float a in Fan5B) FireSingleBullet7(origin, target, a, 2, 2005);
    }

    private static readonly float[] Fan5B = { 0, 15, -15 };

    /// <summary>
    /// One roll decides the whole volley. Lasers replace the bullets on 10 in 100 at rank 0 and 20
    /// in 100 at rank 1; from rank 2 the bullets always fly and the lasers join them on 20 in 100.
    /// </summary>
    public void FireBullet6()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }
        // The five colours in their first order, then shuffled: kept from volley to volley, only read while firing.
        var colors = hero6Colors;
        // Refilled with 0 to 4 before each shuffle, so the five shots of a volley carry five
        // different colours. Bullets and lasers fired together share the same order.
        for (int i = 0; i < colors.Length; i++) colors[i] = i;
        ShuffleArray(colors);
        int roll = Roll();
        int rank = Rank(6);
        bool bullets, lasers;
        if (rank == 0) { lasers = roll <= 10; bullets = !lasers; }
        else if (rank == 1) { lasers = roll <= 20; bullets = !lasers; }
        else { bullets = true; lasers = roll <= 20; }
        if (bullets) FireBullets6(target, colors, Bullet6Prefab);
        if (lasers) FireBullets6(target, colors, Bullet6BPrefab);
    }

    private readonly int[] hero6Colors = new int[5];

    /// <summary>
    /// colorIndices needs at least five entries, one for each angle in Angles5; a shorter array
    /// throws.
    /// </summary>
    public void FireBullets6(Transform target, int[] colorIndices, Template template)
    {
        for (int i = 0; i < Angles5.Length; i++) FireSingleBullet6(target, Angles5[i], colorIndices[i], template);
    }

    /// <summary>
    /// Serves both hero 6 templates: the component found on the spawned object, Bullet6 or else
    /// Bullet6B, decides which one is set up.
    /// </summary>
    public void FireSingleBullet6(Transform target, float angleOffset, int colorIndex, Template template)
    {
        if (SlotOf(6) is not { } origin) return;
        var go = Spawn(template, origin);
        var dir = AimAt(origin, target, angleOffset);
        if (go.GetComponent<Bullet6>() is { } orb) { orb.InitializeDirection(dir); orb.SetColor(colorIndex); }
        else if (go.GetComponent<Bullet6B>() is { } laser) { laser.InitializeDirection(dir); laser.SetColor(colorIndex); }
    }

    /// <summary>In-place shuffle: element i swaps with a uniform index from i to n − 1.</summary>
    public void ShuffleArray(int[] array)
    {
        for (int i = 0; i < array.Length; i++)
        {
            // The upper bound of Range is exclusive, so j runs from i to the last index. Picking
            // only from i onwards leaves settled elements alone and makes each order equally
            // likely.
            int j = Services.Random.Range(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    private static readonly float[] Fan7 = { 0, 25, -25 };
    private static readonly float[] Fan7Wide = { 0, 15, -15, 30, -30 };

    public void FireBullet7()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }
        int rank = Rank(7);

        // Each origin makes its own roll, from rank 4 on, so one doll may fire the wide fan of
        // five while the other fires three.
        void Fire7FromPosition(Vector3 origin, int color)
        {
            var angles = rank >= 4 && Roll() <= 33 ? Fan7Wide : Fan7;
            foreach (float a in angles) FireSingleBullet7(origin, target, a, color, 7);
        }

        if (Doll1 != null) Fire7FromPosition(Doll1.transform.position, 0);
        if (Doll2 != null) Fire7FromPosition(Doll2.transform.position, 1);
        // The hero fires too only from rank 2, so below that a missing slot is not even looked up
        // and the dolls are the only origins.
        if (rank >= 2 && SlotOf(7) is { } hero) Fire7FromPosition(hero, 2);
    }

    /// <summary>
    /// Shared by heroes 5 and 7; color and holder are what tell their darts apart.
    /// </summary>
    private void FireSingleBullet7(Vector3 origin, Transform target, float angle, int color, int holder)
    {
        var go = Spawn(Bullet7Prefab, origin);
        var dir = AimAt(origin, target, angle);
        if (go.GetComponent<Bullet7>() is { } dart)
        {
            dart.InitializeDirection(dir);
            dart.SetColor(color);
            dart.Holder = holder;
        }
        Face(go, dir);
    }

    private static readonly float[] Fan8Extra = { 15, -15, 30, -30 };

    public void FireBullet8()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }

        void FireSingleBullet8(float angle)
        {
            if (SlotOf(8) is not { } origin) return;
            Spawn(Bullet8Prefab, origin).GetComponent<Bullet8>()?.InitializeDirection(AimAt(origin, target, angle));
        }

        FireSingleBullet8(0);
        // bomb8Effect counts boosted volleys: at 3, the next three volleys have five shots each
        // and the fourth is back to one. A volley without a target has returned before this point
        // and spends none.
        if (Damage.bomb8Effect > 0)
        {
            Damage.bomb8Effect--;
            foreach (float a in Fan8Extra) FireSingleBullet8(a);
        }
    }

    private static readonly float[] Angles9 = { -30, -15, 0, 15, 30 };
    /// <summary>
    /// Matched by index with Angles9, so the colours alternate across the fan and both arrays must
    /// keep the same length.
    /// </summary>
    private static readonly int[] Colors9 = { 1, 5, 1, 5, 1 };

    public void FireBullet9()
    {
        var target = Target;
        if (target == null) { ReportNoTarget("No valid target available!"); return; }
        if (SlotOf(9) is not { } origin) return;
        for (int i = 0; i < Angles9.Length; i++) FireSingleBullet9(target, origin, Angles9[i], Colors9[i]);
    }

    public void FireSingleBullet9(Transform target, Vector3 firePosition, float angleOffset, int colorIndex)
    {
        // Without a Bullet9 component the shot gets no direction or colour.
        if (Spawn(Bullet9Prefab, firePosition).GetComponent<Bullet9>() is not { } orb) return;
        orb.InitializeDirection(AimAt(firePosition, target, angleOffset));
        orb.SetColor(colorIndex);
    }

    private static readonly float[] Angles10 = { 0, 10, -10, 20, -20 };
    private static readonly float[] Angles11 = { 0, 12.5f, -12.5f, 25, -25 };
    /// <summary>
    /// Read by heroes 10 and 11 alike, in step with their angle lists: the middle and outer pair
    /// get 0, the inner pair 1. A change here alters both heroes.
    /// </summary>
    private static readonly int[] Colors1011 = { 0, 1, 1, 0, 0 };

    public void FireBullet10()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }

        void FireSingleBullet10(Vector3 origin, float angle, int color)
        {
            var go = Spawn(Bullet10Prefab, origin);
            var dir = AimAt(origin, target, angle);
            if (go.GetComponent<Bullet10>() is { } shot) { shot.InitializeDirection(dir); shot.SetColor(color); }
            Face(go, dir);
        }

        // The slot is looked up once before the loop, so a missing one logs a single warning for
        // the volley.
        if (SlotOf(10) is not { } origin) return;
        for (int i = 0; i < Angles10.Length; i++) FireSingleBullet10(origin, Angles10[i], Colors1011[i]);
    }

    public void FireBullet11()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }

        void FireSingleBullet11(Vector3 origin, float angle, int color)
        {
            var go = Spawn(Bullet11Prefab, origin);
            var dir = AimAt(origin, target, angle);
            if (go.GetComponent<Bullet11>() is { } kunai) { kunai.InitializeDirection(dir); kunai.SetColor(color); }
            Face(go, dir);
        }

        if (SlotOf(11) is not { } origin) return;
        for (int i = 0; i < Angles11.Length; i++) FireSingleBullet11(origin, Angles11[i], Colors1011[i]);
    }

    public void FireBullet12()
    {
        var target = Target;
        if (target == null) { ReportNoTarget(NoTargets); return; }
        int rank = Rank(12);
        int color = Services.Random.Range(0, 2);
        // The first draw gives colour 0 or 1. On 10 rolls in 100, or 20 from rank 2, it is
        // replaced by 2 or 3, which Bullet12 turns into piercing shots. The whole volley shares
        // one colour.
        if (Roll() <= (rank >= 2 ? 20 : 10)) color = Services.Random.Range(2, 4);
        if (SlotOf(12) is not { } p) return;
        // Worked out once from the slot's centre and shared, so the shots fly parallel. Aiming
        // each one from its own start would make them meet at the target.
        var dir = Aim.From(p, target.position);

        void FireSingleBullet12(float dx)
        {
            var go = Spawn(Bullet12Prefab, p + new Vector3(dx, 0, 0));
            if (go.GetComponent<Bullet12>() is { } shot) { shot.InitializeDirection(dir); shot.SetColor(color); }
            Face(go, dir);
        }

        FireSingleBullet12(0); FireSingleBullet12(-0.2f); FireSingleBullet12(-0.4f);
        // Rank 4 adds a sixth shot on the left, so the row then runs from -0.6 to 0.4.
        if (rank >= 4) FireSingleBullet12(-0.6f);
        FireSingleBullet12(0.2f); FireSingleBullet12(0.4f);
    }
}
