using Wavekeeper.Game.Content.Art;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>
/// Every picture of the game, made in code once per process. Tables are indexed as their readers index them
/// (hero portraits by hero ID 0..12, enemies by enemy type 0..18, backgrounds 0..6, status icons 0..3).
/// World sprites use 100 pixels per world unit; UI sprites are drawn at the size of their rectangle.
/// </summary>
public sealed partial class GameArt
{
    private static readonly Lazy<GameArt> shared = new(() => new GameArt());
    public static GameArt Shared => shared.Value;

    /// <summary>
    /// Draw the pictures on the calling thread instead of on every core: a copy of the game that only simulates
    /// (the win-chance forecast, on its low-priority threads) must not take the cores the window draws with.
    /// </summary>
    public static bool OnCallingThread { get; set; }

    private static void All(params Action[] actions)
    {
        if (!OnCallingThread) { Parallel.Invoke(actions); return; }
        foreach (var action in actions) action();
    }

    private static void Each(int count, Action<int> body)
    {
        if (!OnCallingThread) { Parallel.For(0, count, body); return; }
        for (int i = 0; i < count; i++) body(i);
    }

    // Button faces and single UI pictures.
    public Sprite None { get; private set; } = null!;
    public Sprite White { get; private set; } = null!;
    public Sprite StageClear { get; private set; } = null!;
    public Sprite GreyButton { get; private set; } = null!;
    public Sprite YellowButton { get; private set; } = null!;
    public Sprite RedButton { get; private set; } = null!;
    public Sprite GreenButton { get; private set; } = null!;
    public Sprite OrangeButton { get; private set; } = null!;
    public Sprite BlueButton { get; private set; } = null!;
    public Sprite Pause { get; private set; } = null!;
    public Sprite Speed1 { get; private set; } = null!;
    public Sprite Speed2 { get; private set; } = null!;
    public Sprite QuestionMark { get; private set; } = null!;
    /// <summary>Rounded panel for popups and bars (9-sliced).</summary>
    public Sprite Panel { get; private set; } = null!;
    public Sprite HeroSlot { get; private set; } = null!;
    public Sprite Title { get; private set; } = null!;

    // Inline pictures of rich text, by the names used in "<sprite name=…>".
    public IReadOnlyDictionary<string, Sprite> Inline => inline;
    private readonly Dictionary<string, Sprite> inline = new();

    // Tables.
    public Sprite[] DropItems { get; private set; } = null!;      // 0 Point, 1 Power
    public Sprite[] RoundBullets { get; private set; } = null!;   // 6 colours
    public Sprite[] LaserBullets { get; private set; } = null!;   // 5 colours
    public Sprite[] TriangleBullets { get; private set; } = null!; // 4
    public Sprite[] BulletBullets { get; private set; } = null!;  // 4
    public Sprite[] Kunai { get; private set; } = null!;          // 2
    public Sprite[] WideLaser { get; private set; } = null!;      // 2
    public Sprite[] OvalBullets { get; private set; } = null!;    // 4
    public Sprite[] HeroPortraits { get; private set; } = null!;  // index hero ID, 0 = empty
    public Sprite[] Enemies { get; private set; } = null!;        // index enemy type 0..18
    public Sprite Boss { get; private set; } = null!;             // enemy type 1001
    public Sprite BossBullet { get; private set; } = null!;
    public Sprite[] Backgrounds { get; private set; } = null!;    // 0..6
    public Sprite[] CountGame { get; private set; } = null!;      // 4: enemy, two mushrooms, boss
    public Sprite[] TwoPPGates { get; private set; } = null!;     // 6, index gate type 1..5
    public Sprite[] StatusIcons { get; private set; } = null!;    // 0..3
    public Sprite[] EquipIcons { get; private set; } = null!;     // 10, index equipment ID

    // Battle scenery and effects.
    public Sprite BaseTower { get; private set; } = null!;
    public Sprite CollectionPoint { get; private set; } = null!;
    public Sprite HpBarBack { get; private set; } = null!;
    public Sprite HpBarFill { get; private set; } = null!;
    public Sprite Doll { get; private set; } = null!;
    public Sprite CardBanner { get; private set; } = null!;
    public Sprite BarrierEffect { get; private set; } = null!;
    public Sprite TimeStopOverlay { get; private set; } = null!;
    public Sprite Teleport { get; private set; } = null!;
    public Sprite Circle { get; private set; } = null!;

    private GameArt() => Make();

    /// <summary>Milliseconds the last build of the set took (reported by the content benchmark).</summary>
    public static double LastBuildMilliseconds { get; private set; }

    private void Make()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        None = new Sprite("None", new RgbaImage(1, 1));
        var white = new RgbaImage(8, 8);
        Array.Fill(white.Pixels, (byte)255);
        White = new Sprite("White", white, 100) { border = new System.Numerics.Vector4(2, 2, 2, 2) };
        var names = new[] { "Power", "Point", "Full", "Coin", "LF", "SP" };
        var icons = new Sprite[names.Length];
        // The pictures are independent: build them on all cores (the whole set is made at start-up).
        All(
            () => Each(names.Length, i => icons[i] = IconArt.Inline(names[i])),
            () => StageClear = UiArt.StageClear(),
            () => GreyButton = UiArt.Button("GreyButton", Color.FromRgb(0xC3C9D1)),
            () => YellowButton = UiArt.Button("YellowButton", Color.FromRgb(0xF6D365)),
            () => RedButton = UiArt.Button("RedButton", Color.FromRgb(0xF08273)),
            () => GreenButton = UiArt.Button("GreenButton", Color.FromRgb(0x7AD6A0)),
            () => OrangeButton = UiArt.Button("OrangeButton", Color.FromRgb(0xF7AE68)),
            () => BlueButton = UiArt.Button("BlueButton", Color.FromRgb(0x86B6F2)),
            () => Pause = UiArt.Pause(),
            () => Speed1 = UiArt.Speed1(),
            () => Speed2 = UiArt.Speed2(),
            () => QuestionMark = UiArt.QuestionMark(),
            () => Panel = UiArt.Panel(),
            () => HeroSlot = UiArt.HeroSlot(),
            () => Title = UiArt.Title(),
            () => DropItems = new[] { IconArt.Drop(0), IconArt.Drop(1) },
            () => RoundBullets = Make(6, FxArt.Round),
            () => LaserBullets = Make(5, FxArt.Laser),
            // Four entries: the triangle rain of one spell card picks colour 1 or 3.
            () => TriangleBullets = Make(4, FxArt.Triangle),
            () => BulletBullets = Make(4, FxArt.BulletShape),
            () => Kunai = Make(2, FxArt.Kunai),
            () => WideLaser = Make(2, FxArt.WideLaser),
            () => OvalBullets = Make(4, FxArt.Oval),
            () => HeroPortraits = Make(13, HeroArt.Portrait),
            () => Enemies = Make(19, EnemyArt.Enemy),
            () => Boss = EnemyArt.Boss(),
            () => BossBullet = FxArt.BossBullet(),
            // Six moods 1..6; entry 0 shares the day meadow of entry 1.
            () => { var moods = Make(6, i => BackgroundArt.Make(i + 1)); Backgrounds = moods.Prepend(moods[0]).ToArray(); },
            // Puzzle pictures: 0 enemy, 1 and 2 mushrooms, 3 boss.
            () => CountGame = Make(4, IconArt.CountUnit),
            // Gate icons by gate type 1..5 (entry 0 a plain sign).
            () => TwoPPGates = Make(6, IconArt.Gate),
            () => StatusIcons = Make(4, IconArt.Status),
            () => EquipIcons = Make(10, IconArt.Equip),
            () => BaseTower = FxArt.BaseTower(),
            () => CollectionPoint = FxArt.CollectionPoint(),
            () => HpBarBack = UiArt.HpBarBack(),
            () => HpBarFill = UiArt.HpBarFill(),
            () => Doll = FxArt.Doll(),
            () => CardBanner = UiArt.CardBanner(),
            () => BarrierEffect = FxArt.Barrier(),
            () => TimeStopOverlay = FxArt.TimeStop(),
            () => Teleport = FxArt.Teleport(),
            () => Circle = UiArt.Circle());
        for (int i = 0; i < names.Length; i++) inline[names[i]] = icons[i];
        LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>A table made in parallel: the pictures are independent and the set is built at start-up.</summary>
    private static Sprite[] Make(int count, Func<int, Sprite> draw)
    {
        var t = new Sprite[count];
        Each(count, i => t[i] = draw(i));
        return t;
    }
}
