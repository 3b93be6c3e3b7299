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
    public Sprite[] TriangleBullets { get; private set; } = null!; // 3
    public Sprite[] BulletBullets { get; private set; } = null!;  // 4
    public Sprite[] Kunai { get; private set; } = null!;          // 2
    public Sprite[] WideLaser { get; private set; } = null!;      // 2
    public Sprite[] OvalBullets { get; private set; } = null!;    // 4
    public Sprite[] HeroPortraits { get; private set; } = null!;  // index hero ID, 0 = empty
    public Sprite[] Enemies { get; private set; } = null!;        // index enemy type 0..18
    public Sprite Boss { get; private set; } = null!;             // enemy type 1001
    public Sprite BossBullet { get; private set; } = null!;
    public Sprite[] Backgrounds { get; private set; } = null!;    // 0..6
    public Sprite[] CountGame { get; private set; } = null!;      // 3
    public Sprite[] TwoPPGates { get; private set; } = null!;     // 3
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

    private static int seq;

    /// <summary>A flat placeholder: a filled rounded square of one colour.</summary>
    private static Sprite Flat(string name, int rgb, int w = 64, int h = 64, float ppu = 100f)
    {
        var img = new RgbaImage(w, h);
        var c = Color.FromRgb(rgb);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, c);
        return new Sprite(name, img, ppu);
    }

    private static Sprite[] Table(string name, int count, int baseRgb)
    {
        var t = new Sprite[count];
        for (int i = 0; i < count; i++) t[i] = Flat($"{name}{i}", baseRgb ^ (i * 0x203040), 32, 32);
        return t;
    }

    // Placeholder pictures; the art pass replaces this method with the drawn set.
    private void Make()
    {
        seq++;
        None = new Sprite("None", new RgbaImage(1, 1));
        White = Flat("White", 0xFFFFFF, 4, 4);
        StageClear = Flat("StageClear", 0xF0C040, 256, 96);
        GreyButton = Flat("GreyButton", 0x9AA0A6);
        YellowButton = Flat("YellowButton", 0xF2C94C);
        RedButton = Flat("RedButton", 0xE2574C);
        GreenButton = Flat("GreenButton", 0x4CB782);
        OrangeButton = Flat("OrangeButton", 0xF2994A);
        BlueButton = Flat("BlueButton", 0x4C8FE2);
        Pause = Flat("Pause", 0xFFFFFF);
        Speed1 = Flat("Speed1", 0xFFFFFF);
        Speed2 = Flat("Speed2", 0xFFD166);
        QuestionMark = Flat("QuestionMark", 0xFFFFFF);
        Panel = Flat("Panel", 0x1E2A3A);
        HeroSlot = Flat("HeroSlot", 0x2E3D52);
        Title = Flat("Title", 0x3A5A80, 256, 128);
        foreach (var (n, rgb) in new[] { ("Power", 0xE2574C), ("Point", 0x4C8FE2), ("Full", 0xF2C94C), ("Coin", 0xF2994A), ("LF", 0xEB5757), ("SP", 0x9B51E0) })
            inline[n] = Flat(n, rgb, 32, 32);
        DropItems = Table("Drop", 2, 0x4C8FE2);
        RoundBullets = Table("Round", 6, 0xFF6060);
        LaserBullets = Table("Laser", 5, 0x60FFFF);
        TriangleBullets = Table("Triangle", 3, 0x60FF60);
        BulletBullets = Table("BulletShape", 4, 0xFFFF60);
        Kunai = Table("Kunai", 2, 0xC0C0C0);
        WideLaser = Table("WLaser", 2, 0xA060FF);
        OvalBullets = Table("Oval", 4, 0xFF60FF);
        HeroPortraits = Table("Hero", 13, 0x80A0FF);
        Enemies = Table("Enemy", 19, 0xA04040);
        Boss = Flat("Boss", 0x802020, 128, 128);
        BossBullet = Flat("BossBullet", 0xFF2020, 24, 24);
        Backgrounds = Table("Background", 7, 0x203040);
        CountGame = Table("CountGame", 3, 0x406080);
        TwoPPGates = Table("Gate", 3, 0x408060);
        StatusIcons = Table("Status", 4, 0x60A0FF);
        EquipIcons = Table("Equip", 10, 0xC08040);
        BaseTower = Flat("BaseTower", 0x406080, 900, 60);
        CollectionPoint = Flat("CollectionPoint", 0xF2C94C, 40, 40);
        HpBarBack = Flat("HpBarBack", 0x202020, 8, 8);
        HpBarFill = Flat("HpBarFill", 0xE2574C, 8, 8);
        Doll = Flat("Doll", 0xF0A0C0, 48, 48);
        CardBanner = Flat("CardBanner", 0x1E2A3A, 256, 64);
        BarrierEffect = Flat("BarrierEffect", 0x60C0FF, 64, 64);
        TimeStopOverlay = Flat("TimeStopOverlay", 0x8080FF, 8, 8);
        Teleport = Flat("Teleport", 0xC080FF, 48, 48);
        Circle = Flat("Circle", 0xFFFFFF, 32, 32);
    }
}
