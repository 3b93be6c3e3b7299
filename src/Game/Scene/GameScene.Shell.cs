/*
 * Creates the scene's frame: camera, world root, canvases, game-flow components, HUD, bottom
 * panels, popups and title menu. BuildShell runs first and registers the components in Init,
 * because the menu builders it then calls read them from there. Once the other parts have added
 * their objects, FinishShell links the weapons to the hero data and main flow, builds the five
 * hero slots and sets up Escape handling. Objects that game code changes later are handed over
 * through Init, MainFlow or the owning component, while button callbacks look up their targets
 * through UI at the moment of the tap.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>Parent of world-space objects (battlefield, hero slots, enemies).</summary>
    public GameObject WorldRoot { get; private set; } = null!;
    /// <summary>The canvas that shakes: HUD, hero slot overlays, the two bottom panels.</summary>
    public GameObject UiCanvas { get; private set; } = null!;
    /// <summary>Canvas above everything else: popups and the title menu.</summary>
    public GameObject PopupCanvas { get; private set; } = null!;
    /// <summary>非战斗显示: the bottom panel outside battle.</summary>
    public GameObject MainPanel { get; private set; } = null!;
    /// <summary>战斗中显示: the bottom panel during battle.</summary>
    public GameObject BattlePanel { get; private set; } = null!;
    /// <summary>
    /// The game-flow components are attached to this object, which belongs to Init and must exist
    /// before BuildShell runs.
    /// </summary>
    public GameObject GameRoot => Init.gameObject;
    /// <summary>
    /// Null until BuildShell assigns it, as are the objects above that it creates; the null!
    /// initialisers only quiet the compiler.
    /// </summary>
    public Main MainFlow { get; private set; } = null!;

    private void BuildShell()
    {
        var gameData = Init.gameData;
        var camera = new GameObject(scene, "Main Camera");
        camera.AddComponent(new Camera { orthographicSize = 8f, backgroundColor = Color.FromRgb(0x0E141C) });
        camera.AddComponent<CameraAdjust>();

        WorldRoot = new GameObject(scene, "World");
        UiCanvas = new GameObject(scene, "UICanvas");
        UiCanvas.AddComponent(new Canvas { sortingOrder = 0 });
        PopupCanvas = new GameObject(scene, "PopupCanvas");
        // The gap up to 100 leaves room for canvases in between: the card canvas uses 40, so it
        // draws over the HUD but under popups.
        PopupCanvas.AddComponent(new Canvas { sortingOrder = 100 });

        // Components of the game flow.
        var root = GameRoot;
        // The battlefield and the main area are the same object here, so moving or hiding one
        // affects the other.
        MainFlow = root.AddComponent(new Main { DEFArea = WorldRoot, DEFUI = UiCanvas, MainArea = WorldRoot });
        var heroData = root.AddComponent(new HeroData { useMain = MainFlow });
        var setting = root.AddComponent(new Setting());
        var anima = root.AddComponent(new Anima { UICanvas = UiCanvas });
        // These registrations must come before the Build calls below: the settings and speed-up
        // builders read Init.useSetting, and the title menu reads Init.useSave.
        Init.useMain = MainFlow;
        Init.useHeroData = heroData;
        Init.useSetting = setting;
        Init.useAnima = anima;
        Init.useSave = root.AddComponent<Save>();
        Init.useNet = root.AddComponent<Net>();
        Init.useCountGame = root.AddComponent<CountGame>();
        Init.useTwoPP = root.AddComponent<TwoPP>();
        // Both sources take their starting volume from gameData, so it must be filled in before
        // this point. Only the music source loops.
        var se = new GameObject(scene, "SE", root.transform).AddComponent(new AudioSource { volume = gameData.SEvolume });
        var bgm = new GameObject(scene, "BGM", root.transform).AddComponent(new AudioSource { volume = gameData.BGMvolume, loop = true });
        Init.audioSource = se;
        Init.bgmSource = bgm;

        FillContent();
        BuildHud();
        // Must precede BuildSettingsMenu, which hangs its opening button on the MainPanel created
        // here.
        BuildBottomPanels();
        BuildRestartMenu();
        BuildSettingsMenu();
        BuildSpeedUpMenu();
        BuildSpeedUpEntry();
        BuildPopups();
        BuildTitleMenu();
        BuildSaveMenu();
    }

    /// <summary>Runs after every part has built its objects: the hero slots need the weapons component.</summary>
    private void FinishShell()
    {
        // BuildWeapons normally supplies this component on an object of its own. If it has not,
        // one is added to GameRoot, so the links and slots below always have a target.
        var fire = Init.useFireBullet;
        if (fire == null)
        {
            fire = GameRoot.AddComponent<FireBullet>();
            Init.useFireBullet = fire;
        }
        var heroData = Init.useHeroData;
        heroData.useFireBullet = fire;
        MainFlow.useFireBullet = fire;
        // The spawner is optional here: when none is registered, MainFlow keeps whatever value it
        // already had.
        if (Init.useEnemySpawner != null) MainFlow.useEnemySpawner = Init.useEnemySpawner;
        BuildHeroSlots(heroData, fire);
        // Popups and the title menu stay above everything the other parts added to the canvases.
        PopupCanvas.transform.SetAsLastSibling();
        MainFlow.PopupRoot = PopupCanvas;
        var setting = Init.useSetting;
        // Each entry ties a popup object to the method that closes it. The two null checks skip
        // menus that were not built; the restart menu has no such check, so BuildRestartMenu must
        // have set MainFlow.ReStartMenu by now.
        if (setting.SettingMenu != null) MainFlow.PopupClosers[setting.SettingMenu] = setting.SettingMenuClose;
        if (setting.SpeedUpMenu != null) MainFlow.PopupClosers[setting.SpeedUpMenu] = setting.SpeedUpMenuClose;
        MainFlow.PopupClosers[MainFlow.ReStartMenu] = () => { UI.useSetting.PlayPauseSound(); UI.useMain.ReStartMenuClose(); };
        // Every run of this method adds another subscription, so a second call would make one
        // Escape press run OnEscape twice.
        scene.Events.KeyPressed += key => { if (key == Key.Escape) MainFlow.OnEscape(); };
    }

    /// <summary>
    /// Copies artwork, colours and sounds from Art and Audio into Init. It only assigns references
    /// and builds no objects. BuildWeapons assigns the bullet picture sets and SkillSE again from
    /// the same members, so a change to one of those must be made in both places.
    /// </summary>
    private void FillContent()
    {
        Init.None = Art.None;
        Init.StageClearImg = Art.StageClear;
        Init.GreyButton = Art.GreyButton;
        Init.YellowButton = Art.YellowButton;
        Init.RedButton = Art.RedButton;
        Init.GreenButton = Art.GreenButton;
        Init.OrangeButton = Art.OrangeButton;
        Init.暂停 = Art.Pause;
        Init.一速 = Art.Speed1;
        Init.二速 = Art.Speed2;
        Init.QuestionMark = Art.QuestionMark;
        Init.ToDoGrey = Color.FromRgb(0x8A929C);
        Init.ToDoGreen = Color.FromRgb(0x5BD18B);
        Init.dropItemSprites = Art.DropItems;
        Init.RoundBulletImg = Art.RoundBullets;
        Init.LaserBulletImg = Art.LaserBullets;
        Init.TriangleBulletImg = Art.TriangleBullets;
        Init.BulletBulletImg = Art.BulletBullets;
        Init.KunaiImg = Art.Kunai;
        Init.WLaserImg = Art.WideLaser;
        Init.OvalBulletImg = Art.OvalBullets;
        Init.HeroImg = Art.HeroPortraits;
        Init.EMImg = Art.Enemies;
        Init.BackgroundImg = Art.Backgrounds;
        Init.CountGameImg = Art.CountGame;
        Init.TwoPPGameImg = Art.TwoPPGates;
        Init.StatustIcon = Art.StatusIcons;
        Init.EquipIcon = Art.EquipIcons;
        Init.pauseSound = Audio.Pause;
        Init.itemGetSound = Audio.ItemGet;
        Init.MissSound = Audio.Miss;
        Init.LvUpSound = Audio.LvUp;
        Init.RankUpSound = Audio.RankUp;
        Init.SE_Coin = Audio.Coin;
        Init.SE_Darkness = Audio.Darkness;
        Init.BGM = Audio.Music;
        Init.SkillSE = Audio.Skill;
    }

    /// <summary>
    /// Fills three tables by slot number: fire.HeroArea with world objects, and heroData.HeroAreaUI
    /// and HeroCDTxt with canvas objects. Slots count from 1, so the tables must accept indexes 1
    /// to 5, and index 0 is left untouched.
    /// </summary>
    private void BuildHeroSlots(HeroData heroData, FireBullet fire)
    {
        for (int k = 1; k <= 5; k++)
        {
            // The world object is the origin of the hero's shots and shows the portrait.
            var slot = new GameObject(scene, "HeroArea" + k, WorldRoot.transform);
            slot.transform.localPosition = new Vector3(Layout.HeroSlot(k), 0);
            slot.AddComponent(new SpriteRenderer { sprite = Art.None, sortingOrder = 20 });
            // The portrait is 28 canvas units narrower than the slot, 14 on each side, converted
            // to world units. As an illustration, a slot 188 wide at 100 canvas units per world
            // unit gives 1.6.
            float portraitWorld = (Layout.HeroSlotSize.X - 28) / Canvas.UnitsPerWorldUnit;
            // Portrait 1 sets the scale for every slot, so the others come out at the intended
            // width only if they are equally wide. If it were 2 units wide, a target of 1.6 would
            // give 0.8. The lower bound of 0.01 prevents division by zero.
            float scale = portraitWorld / MathF.Max(0.01f, Art.HeroPortraits[1].size.X);
            slot.transform.localScale = new Vector3(scale, scale, 1);
            fire.HeroArea[k] = slot;

            // The canvas overlay catches taps on the slot and frames it outside battle.
            int slotIndex = k;
            var overlay = UiFactory.Image(scene, UiCanvas.transform, "HeroAreaUI" + k, Layout.HeroSlotCanvas(k), Layout.HeroSlotSize, Art.HeroSlot, sliced: true);
            var button = overlay.AddComponent(new Button { targetGraphic = overlay.GetComponent<Image>() });
            button.onClick += () => UI.useHeroData.HeroOnClick(slotIndex);
            // SlotTappable compares the result of a hit test with this very object, so the table
            // must hold the overlay that receives the tap, not a parent or child of it.
            heroData.HeroAreaUI[k] = overlay;
            // The label is a sibling of the overlay, not its child, so hiding the overlay leaves
            // it visible. It covers 42 to 86 units below the slot centre, clear of the centre
            // point that SlotTappable tests.
            var cd = UiFactory.Label(scene, UiCanvas.transform, "HeroCDTxt" + k, Layout.HeroSlotCanvas(k) + new Vector2(0, -64), new Vector2(170, 44), "", 34f, TextAlign.Center, UiFactory.Accent);
            cd.outlineColor = Color.black;
            heroData.HeroCDTxt[k] = cd;
        }
    }

    /// <summary>Canvas y of the top bar's lower edge (the bar holds the Life and SP gauges and the currency row).</summary>
    public const float TopBarBottom = 862 - 196 / 2f;

    private void BuildHud()
    {
        // TopBarBottom is 862 - 98 = 764, so adding half the height again centres the bar at 862
        // and it covers y 764 to 960. Change the height of 196 here and in the constant together.
        var top = UiFactory.Image(scene, UiCanvas.transform, "TopBar", new Vector2(0, TopBarBottom + 196 / 2f), new Vector2(1080, 196), Art.Panel, Color.FromRgb(0x101822, 0.92f), sliced: true);
        top.GetComponent<Image>()!.raycastTarget = false;

        var title = UiFactory.Label(scene, UiCanvas.transform, "TitleWave", new Vector2(0, 892), new Vector2(320, 120), "", 42f);
        title.bold = true;
        Init.TitleWave = title.gameObject;

        Init.LifeSlider = UiFactory.Bar(scene, UiCanvas.transform, "LifeSlider", new Vector2(-340, 910), new Vector2(340, 44), Art.White, Color.FromRgb(0xE2574C), Color.FromRgb(0x2A1416, 0.9f)).gameObject;
        // The number lies over the gauge as a separate object at the same centre, 10 units
        // narrower, and is created after it so that it draws on top.
        Init.LifeTxt = OneLine(UiFactory.Label(scene, UiCanvas.transform, "LifeTxt", new Vector2(-340, 910), new Vector2(330, 44), "", 32f)).gameObject;
        Init.SpellCardSlider = UiFactory.Bar(scene, UiCanvas.transform, "SpellCardSlider", new Vector2(340, 910), new Vector2(340, 44), Art.White, Color.FromRgb(0x9B51E0), Color.FromRgb(0x1E1430, 0.9f)).gameObject;
        Init.SpellCardTxt = OneLine(UiFactory.Label(scene, UiCanvas.transform, "SpellCardTxt", new Vector2(340, 910), new Vector2(330, 44), "", 32f)).gameObject;

        // Four counters 250 wide at x -400, -135, 135 and 400 cover -525 to 525, with gaps of 15,
        // 20 and 15. The last argument is the icon key, which for the score is "Point" rather than
        // the counter's name.
        Init.ScoreTxt = Counter(UiCanvas.transform, "Score", -400, "Point").text;
        Init.PowerTxt = Counter(UiCanvas.transform, "Power", -135, "Power").text;
        // Full and Coin also hand over their group, so icon and number can be shown or hidden
        // together; for Score and Power only the text is kept.
        var full = Counter(UiCanvas.transform, "Full", 135, "Full");
        Init.FullGrid = full.group;
        Init.FullTxt = full.text;
        var coin = Counter(UiCanvas.transform, "Coin", 400, "Coin");
        Init.CoinGrid = coin.group;
        Init.CoinTxt = coin.text;
    }

    /// <summary>A label that stays on one line and shrinks its text to its box, however long the number.</summary>
    private static Label OneLine(Label label)
    {
        label.wrap = false;
        label.autoSize = true;
        return label;
    }

    /// <summary>One currency counter: an icon and its number.</summary>
    private (GameObject group, GameObject text) Counter(Transform parent, string name, float x, string icon)
    {
        // The icon argument serves twice, as the key into Art.Inline and as the value passed to
        // ShowCounterDetail, so it must be known to both.
        var group = UiFactory.Node(scene, parent, name + "Grid", new Vector2(x, 808), new Vector2(250, 56));
        UiFactory.Image(scene, group.transform, "Icon", new Vector2(-98, 0), new Vector2(48, 48), Art.Inline[icon]).GetComponent<Image>()!.raycastTarget = false;
        var label = UiFactory.Label(scene, group.transform, name + "Txt", new Vector2(30, 0), new Vector2(196, 56), "0", 38f, TextAlign.MiddleLeft);
        OneLine(label);
        // A tap shows the number in full (the bar shortens large ones).
        var hit = group.AddComponent(new Image { color = Color.clear });
        group.AddComponent(new Button { targetGraphic = hit }).onClick += () => Damage.ShowCounterDetail(icon);
        return (group, label.gameObject);
    }

    /// <summary>Where the entries of the bottom menu row stand (canvas x, width); the row is at <see cref="MenuRowY"/>.</summary>
    public const float MenuRowY = -878f;
    /// <summary>
    /// The five entries fill the row from -530 to 530 without overlapping. For example, this one
    /// ends at -436 + 94 = -342 and the next begins at -254 - 80 = -334. Widening or moving one
    /// means checking its neighbours.
    /// </summary>
    public static readonly (float X, float Width) MenuSettings = (-436, 188);
    public static readonly (float X, float Width) MenuHeroes = (-254, 160);
    public static readonly (float X, float Width) MenuBattle = (0, 330);
    public static readonly (float X, float Width) MenuFacilities = (254, 160);
    public static readonly (float X, float Width) MenuReset = (436, 188);
    public const float MenuRowHeight = 120f;

    /// <summary>
    /// Builds two panels at the same place, one for use outside battle and one for battle. Only the
    /// first starts visible, so whatever shows one must hide the other.
    /// </summary>
    private void BuildBottomPanels()
    {
        MainPanel = UiFactory.Node(scene, UiCanvas.transform, "非战斗显示", new Vector2(0, MenuRowY), new Vector2(1080, 150));
        Init.非战斗显示 = MainPanel;
        UiFactory.Image(scene, MainPanel.transform, "MenuBar", Vector2.Zero, new Vector2(1080, 164), Art.Panel, Color.FromRgb(0x101822, 0.92f), sliced: true).GetComponent<Image>()!.raycastTarget = false;
        // The spawner is looked up when the button is tapped, so it need not exist yet while the
        // panel is being built.
        var start = UiFactory.Button(scene, MainPanel.transform, "战斗开始按钮", new Vector2(MenuBattle.X, 0), new Vector2(MenuBattle.Width, 132), Art.YellowButton, "开始战斗", () => UI.useEnemySpawner.BattleStart(), 54f);
        Init.战斗开始按钮 = start.gameObject;

        // The button's own caption is empty because two labels of its own replace it: the fixed
        // word above the middle and, below it, the yield text that is filled in later through
        // Init.
        var reset = UiFactory.Button(scene, MainPanel.transform, "重置按钮", new Vector2(MenuReset.X, 0), new Vector2(MenuReset.Width, MenuRowHeight), Art.OrangeButton, "", () =>
        {
            UI.useSetting.PlayPauseSound();
            UI.useMain.ReStartMenuOpen();
        });
        UiFactory.Label(scene, reset.transform, "Text", new Vector2(0, 20), new Vector2(170, 56), "重置", 44f, TextAlign.Center, Color.FromRgb(0x1B2430));
        var yield = UiFactory.Label(scene, reset.transform, "重置收益", new Vector2(0, -28), new Vector2(170, 44), "", 30f, TextAlign.Center, Color.FromRgb(0x1B2430));
        Init.重置按钮 = reset.gameObject;
        Init.重置收益 = yield.gameObject;
        // Hidden at the start; code that offers a reset has to activate it through Init.重置按钮.
        reset.gameObject.SetActive(false);

        BattlePanel = UiFactory.Node(scene, UiCanvas.transform, "战斗中显示", new Vector2(0, MenuRowY), new Vector2(1080, 150));
        Init.战斗中显示 = BattlePanel;
        UiFactory.Image(scene, BattlePanel.transform, "MenuBar", Vector2.Zero, new Vector2(1080, 164), Art.Panel, Color.FromRgb(0x101822, 0.92f), sliced: true).GetComponent<Image>()!.raycastTarget = false;
        BattlePanel.SetActive(false);
    }

    private void BuildPopups()
    {
        var help = Popup("helpPanel", "提示", "确定", out var helpText);
        Init.helpPanel = help;
        Init.helpPanelTxt = helpText.gameObject;
        // The lookup depends on Popup naming its inner panel "Box"; renaming it there would make
        // Find come back empty and break this line.
        Init.helpPanelTxt2 = UiFactory.Label(scene, help.transform.Find("Box")!, "helpPanelTxt2", Vector2.Zero, new Vector2(800, 40), "", 30f, TextAlign.Center, UiFactory.DimText).gameObject;
        // Popup has already fitted the box once, but before this second label existed, so the fit
        // is repeated with the label in place.
        Help.FitPopup(helpText);

        var teach = Popup("TeachPanel", "教学", "知道了", out var teachText);
        Init.TeachPanel = teach;
        Init.TeachPanelTxt = teachText.gameObject;
    }

    /// <summary>
    /// A modal popup: a dimmed backdrop that swallows taps, a box with a title, a text and a close button. The text
    /// sits in a scroll view; <see cref="Help.FitPopup"/> sizes the box to the text it is given.
    /// </summary>
    private GameObject Popup(string name, string title, string close, out Label text)
    {
        var popup = UiFactory.Image(scene, PopupCanvas.transform, name, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0, 0, 0, 0.55f));
        var box = UiFactory.Image(scene, popup.transform, "Box", Vector2.Zero, new Vector2(920, 720), Art.Panel, Color.FromRgb(0x1E2A3A, 0.98f), sliced: true);
        var heading = UiFactory.Label(scene, box.transform, "Title", Vector2.Zero, new Vector2(820, 70), title, 50f, TextAlign.Center, UiFactory.Accent);
        heading.bold = true;
        var view = UiFactory.Node(scene, box.transform, "TextView", Vector2.Zero, new Vector2(Help.PopupTextWidth + 20, Help.PopupTextMin));
        text = UiFactory.Label(scene, view.transform, name + "Txt", Vector2.Zero, new Vector2(Help.PopupTextWidth, Help.PopupTextMin), "", 40f, TextAlign.Center);
        var content = text.GetComponent<RectTransform>()!;
        // With the pivot on the top edge, text that grows extends downwards and its first line
        // stays put, which is what a scrolling view needs.
        content.pivot = new Vector2(0.5f, 1);
        var scroll = view.AddComponent(new ScrollRect { content = content });
        var bar = UiFactory.Image(scene, box.transform, "ScrollBar", Vector2.Zero, new Vector2(8, 100), Art.White, UiFactory.DimText.WithAlpha(0.6f));
        bar.GetComponent<Image>()!.raycastTarget = false;
        // The bar is a plain image, not part of the ScrollRect, so it has to be moved by hand on
        // every scroll.
        scroll.onValueChanged += _ => Help.PlaceScrollBar(scroll);
        var target = popup;
        UiFactory.Button(scene, box.transform, "Close", Vector2.Zero, new Vector2(320, 104), Art.GreenButton, close, () =>
        {
            // A missing audio source only skips the sound; the popup still closes.
            UI.audioSource?.PlayOneShot(UI.pauseSound);
            target.SetActive(false);
        });
        // Title, text view, bar and button are all created at the box centre, so the fit runs
        // last, once they exist. Callers that change the text later must fit it again.
        Help.FitPopup(text);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Unlike the other menus built here, this one is left active, so it is showing when the scene
    /// starts.
    /// </summary>
    private void BuildTitleMenu()
    {
        var menu = UiFactory.Image(scene, PopupCanvas.transform, "StartMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.Backgrounds[1]);
        MainFlow.StartMenu = menu;
        // The shade and emblem are decoration over the background and ignore taps.
        UiFactory.Image(scene, menu.transform, "Shade", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0.04f, 0.06f, 0.1f, 0.45f)).GetComponent<Image>()!.raycastTarget = false;
        UiFactory.Image(scene, menu.transform, "Emblem", new Vector2(0, 430), new Vector2(760, 380), Art.Title).GetComponent<Image>()!.raycastTarget = false;
        var name = UiFactory.Label(scene, menu.transform, "GameTitle", new Vector2(0, 450), new Vector2(900, 170), GameNames.Title, 136f, TextAlign.Center, Color.FromRgb(0xFFF6DC));
        name.bold = true;
        name.outlineColor = Color.FromRgb(0x1B2430);
        UiFactory.Label(scene, menu.transform, "Subtitle", new Vector2(0, 300), new Vector2(900, 70), "WAVEKEEPER", 48f, TextAlign.Center, UiFactory.Accent);
        UiFactory.Label(scene, menu.transform, "Tagline", new Vector2(0, 200), new Vector2(900, 60), "守住防线，击退一波又一波的来敌", 38f, TextAlign.Center, UiFactory.DimText);
        var fresh = UiFactory.Button(scene, menu.transform, "NewGameButton", new Vector2(0, -320), new Vector2(560, 150), Art.YellowButton, "开始新游戏", () => UI.useMain.NewGame(), 58f);
        // Shares its position and size with the new-game button, so only one of the two may be
        // visible. This one starts hidden, and both are handed to Save, which can then switch
        // between them.
        var cont = UiFactory.Button(scene, menu.transform, "ContinueButton", new Vector2(0, -320), new Vector2(560, 150), Art.GreenButton, "继续游戏", () => UI.useMain.ContinueGame(), 58f);
        cont.gameObject.SetActive(false);
        var save = Init.useSave;
        save.ButtonNewGame = fresh.gameObject;
        save.ButtonContinueGame = cont.gameObject;
        UiFactory.Label(scene, menu.transform, "Version", new Vector2(0, -900), new Vector2(900, 50), "v" + scene.Services.App.Version, 30f, TextAlign.Center, UiFactory.DimText);
    }
}
