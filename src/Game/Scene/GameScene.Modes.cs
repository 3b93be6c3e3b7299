/*
 * Builds the two mini-games and the menu that starts them: an arithmetic puzzle made wholly of
 * interface elements, and a gate-runner whose pieces live in the world with their numbers drawn on
 * a canvas. The game components already exist; this code creates their objects and fills their
 * fields, and the menu's buttons then call into them. Units, gates, enemies and bullets are handed
 * over as Templates. Each screen starts hidden. In the runner, the label layer must exist before
 * the templates that write to it, and the joystick before the flyer's control.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>The gate-runner's flyer; it meets the runner's enemies and nothing else.</summary>
    public const int LayerRunnerPlayer = 14;

    /// <summary>The gate-runner's play area is drawn this much larger than its own units, centred on its lane.</summary>
    /// <summary>
    /// Size and height of the runner's field in world units: gates and enemies, which appear at y 6.9 of the field,
    /// come into view whole just below the top bar, and the flyer (y −4.5) flies above the joystick.
    /// </summary>
    public const float RunnerFieldScale = 1.0f, RunnerFieldLift = -1.05f;

    // Draw order of the gate-runner among the world sprites.
    private const int RunnerSkyOrder = -90;
    /// <summary>
    /// Higher numbers are drawn on top. The sky is at -90 and the centre line one above it; gate
    /// icons use the gate order plus 1, so 6, which still lies below enemies at 10. Keep a gap of
    /// at least 2 after the gates.
    /// </summary>
    private const int RunnerGateOrder = 5;
    private const int RunnerEnemyOrder = 10;
    private const int RunnerBulletOrder = 12;
    private const int RunnerPlayerOrder = 20;

    private static readonly Color ModePanelColor = Color.FromRgb(0x1E2A3A, 0.98f);
    private static readonly Color ModeCardColor = Color.FromRgb(0x131C28, 0.95f);
    /// <summary>
    /// The backdrop is left partly see-through, whereas the panels on it are nearly solid so that
    /// their text stays readable.
    /// </summary>
    private static readonly Color ModeBackdrop = new(0.02f, 0.03f, 0.05f, 0.82f);

    /// <summary>
    /// Turns on contact between the flyer and the enemies, then builds the menu and both games. The
    /// menu may come first because its handlers look the games up when tapped.
    /// </summary>
    partial void BuildModes()
    {
        // Without this pair the flyer's collider and the enemies would not be reported as
        // touching.
        scene.Physics.SetLayersMeet(LayerRunnerPlayer, LayerRunnerEnemy, true);
        BuildMiniGameMenu();
        BuildCountGame();
        BuildTwoPP();
    }

    // ---- the mini-game menu --------------------------------------------------------------------------------

    private void BuildMiniGameMenu()
    {
        // Covers the whole canvas, unlike the progression screens, so the backdrop also takes taps
        // meant for the main screen.
        var menu = UiFactory.Image(scene, PopupCanvas.transform, "MiniGameMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, ModeBackdrop);
        var help = PopupCanvas.transform.Find("helpPanel");
        // Same ordering as in BelowHelp: the menu takes the help popup's place and help moves
        // above it, so help opened from a card is visible.
        if (help != null) menu.transform.SetSiblingIndex(help.GetSiblingIndex());
        MainFlow.MiniGameMenu = menu;

        var box = UiFactory.Image(scene, menu.transform, "Box", Vector2.Zero, new Vector2(920, 1240), Art.Panel, ModePanelColor, sliced: true);
        var title = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, 540), new Vector2(800, 90), "小游戏", 60f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;
        UiFactory.Label(scene, box.transform, "Hint", new Vector2(0, 462), new Vector2(820, 50), "小游戏不会消耗也不会获得任何资源", 32f, TextAlign.Center, UiFactory.DimText);

        var puzzle = ModeCard(box.transform, "算数解谜卡片", 200, 440, "算数解谜", "算数解谜说明", "点击比自己攻击力低的敌人来吸收它，\n用蘑菇改变攻击力，最后打倒首领");
        for (int stage = 1; stage <= 5; stage++)
        {
            // The copy gives each handler its own number. A for loop has a single variable shared
            // by all closures, so without the copy each button would ask for stage 6, the value
            // left after the loop.
            int id = stage;
            // Five buttons 160 apart, centred on the card: stage 1 at x -320, stage 3 at 0, stage
            // 5 at 320. With a width of 140 they leave gaps of 20.
            UiFactory.Button(scene, puzzle, "算数解谜" + stage, new Vector2(-320 + 160 * (stage - 1), -120), new Vector2(140, 120), Art.YellowButton, "第" + stage + "关", () =>
            {
                UI.useSetting?.PlayPauseSound();
                // The menu is hidden before the puzzle is built, so it is not still open when the
                // player comes back from the stage.
                UI.useMain.MiniGameMenu?.SetActive(false);
                UI.useCountGame.BuildAllEM(id);
            }, 40f);
        }

        var runner = ModeCard(box.transform, "双选闯关卡片", -240, 360, "双选闯关", "双选说明", "左右移动穿过增益门，\n击破敌人，最后打倒首领");
        UiFactory.Button(scene, runner, "双选闯关按钮", new Vector2(0, -95), new Vector2(380, 116), Art.GreenButton, "进入", () =>
        {
            UI.useSetting?.PlayPauseSound();
            UI.useTwoPP.GameMenuOpen();
        }, 46f);

        UiFactory.Button(scene, box.transform, "MiniGameClose", new Vector2(0, -530), new Vector2(320, 110), Art.GreyButton, "返回", () =>
        {
            UI.useSetting?.PlayPauseSound();
            UI.useMain.MiniGameMenu?.SetActive(false);
        }, 46f);
        // Hidden after its contents are in place; the button below, on the main panel, shows it
        // again.
        menu.SetActive(false);

        UiFactory.Button(scene, MainPanel.transform, "小游戏", new Vector2(430, 520f - MenuRowY), new Vector2(180, 80), Art.BlueButton, "小游戏", () =>
        {
            UI.useSetting?.PlayPauseSound();
            UI.useMain.MiniGameMenu?.SetActive(true);
        }, 38f);
    }

    /// <summary>A card of the mini-game menu: its title, a help button named by the help topic, and a description.</summary>
    private Transform ModeCard(Transform parent, string name, float y, float height, string caption, string helpTopic, string description)
    {
        var card = UiFactory.Image(scene, parent, name, new Vector2(0, y), new Vector2(840, height), Art.Panel, ModeCardColor, sliced: true);
        card.GetComponent<Image>()!.raycastTarget = false;
        // Positions count from the card's top edge, so cards of different heights share one
        // heading layout. A height of 440 gives top = 220, the title at 164 and the description at
        // 60, leaving the lower half for the caller's buttons.
        float top = height / 2;
        var heading = UiFactory.Label(scene, card.transform, "Title", new Vector2(-40, top - 56), new Vector2(600, 70), caption, 48f, TextAlign.Center, UiFactory.Accent);
        heading.bold = true;
        // SwitchHelp gets no argument; the topic is carried by the button's object name. Renaming
        // this object therefore changes which help is asked for.
        var help = UiFactory.Button(scene, card.transform, helpTopic, new Vector2(340, top - 56), new Vector2(76, 76), Art.QuestionMark, "", () => UI.useSetting.SwitchHelp());
        // Draws the question mark as one whole picture; slicing it like a button frame would
        // distort the sign.
        help.GetComponent<Image>()!.type = ImageType.Simple;
        UiFactory.Label(scene, card.transform, "Description", new Vector2(0, top - 160), new Vector2(780, 110), description, 34f, TextAlign.Center, UiFactory.DimText);
        // Returns the transform because the callers use the card just as a parent for their
        // buttons.
        return card.transform;
    }

    // ---- the arithmetic puzzle ------------------------------------------------------------------------------

    private void BuildCountGame()
    {
        // The component is taken from Init and must be there before this runs, as its fields are
        // set straight away.
        var game = Init.useCountGame;
        var art = Art;
        var canvas = new GameObject(scene, "算数解谜画布");
        // Order 40 puts the puzzle above the runner's canvas at 30 and below the developer canvas
        // at 95.
        canvas.AddComponent(new Canvas { sortingOrder = 40 });

        var menu = UiFactory.Image(scene, canvas.transform, "CountGameMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), art.Backgrounds[3]);
        game.CountGameMenu = menu;
        // Darkens the background picture so the units and numbers stand out, and lets taps pass.
        UiFactory.Image(scene, menu.transform, "Shade", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), art.White, new Color(0.03f, 0.05f, 0.09f, 0.6f)).GetComponent<Image>()!.raycastTarget = false;

        UiFactory.Image(scene, menu.transform, "TopBar", new Vector2(0, 862), new Vector2(1080, 196), art.Panel, Color.FromRgb(0x101822, 0.92f), sliced: true).GetComponent<Image>()!.raycastTarget = false;
        var title = UiFactory.Label(scene, menu.transform, "StageTitle", new Vector2(0, 870), new Vector2(900, 90), "算数解谜", 54f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;
        game.StageTitle = title;

        // The board: the boss's row above the five columns.
        var board = UiFactory.Node(scene, menu.transform, "敌人排版", new Vector2(0, 300), new Vector2(1000, 800));
        // The board's height of 800 is used up exactly: 260 for the boss row, 40 spacing and 500
        // for the columns. The field keeps the layout group itself, not its object.
        game.敌人排版 = board.AddComponent(new VerticalLayoutGroup { spacing = 40, childAlignment = TextAlign.UpperCenter });
        var bossRow = UiFactory.Image(scene, board.transform, "EMList0", Vector2.Zero, new Vector2(1000, 260), art.Panel, new Color(0.55f, 0.3f, 0.75f, 0.16f), sliced: true);
        bossRow.GetComponent<Image>()!.raycastTarget = false;
        // Index 0 is the boss's row and 1 to 5 are the columns, so EMListGrid has to accept six
        // indexes. The puzzle's code depends on this numbering.
        game.EMListGrid[0] = bossRow;
        var row = UiFactory.Node(scene, board.transform, "Columns", Vector2.Zero, new Vector2(1000, 500));
        row.AddComponent(new HorizontalLayoutGroup { spacing = 8, childAlignment = TextAlign.UpperCenter });
        for (int k = 1; k <= 5; k++)
        {
            // Five columns of 192 with four gaps of 8 come to 992, just inside the row's 1000.
            var column = UiFactory.Image(scene, row.transform, "EMList" + k, Vector2.Zero, new Vector2(192, 500), art.Panel, new Color(1, 1, 1, 0.07f), sliced: true);
            column.GetComponent<Image>()!.raycastTarget = false;
            game.EMListGrid[k] = column;
        }
        UiFactory.Label(scene, menu.transform, "Hint", new Vector2(0, -160), new Vector2(1000, 50), "只能点击每列最下方的单位；清空五列后才能挑战首领", 32f, TextAlign.Center, UiFactory.DimText);

        var player = UiFactory.Image(scene, menu.transform, "PlayerArea", new Vector2(0, -400), new Vector2(180, 180), art.HeroPortraits[1]);
        player.GetComponent<Image>()!.raycastTarget = false;
        game.PlayerArea = player;
        var atk = UiFactory.Label(scene, menu.transform, "HeroATKTxt", new Vector2(0, -590), new Vector2(420, 140), "ATK\n5", 54f, TextAlign.Center, UiFactory.Accent);
        atk.bold = true;
        atk.outlineColor = Color.FromRgb(0x1B2430);
        game.HeroATKTxt = atk;

        // Created after the board and the hero, so shots are drawn over both. Being centred and as
        // large as the menu, it shares the menu's coordinates, and a position measured there needs
        // no conversion.
        var bullets = UiFactory.Node(scene, menu.transform, "BulletArea", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        game.BulletArea = bullets;
        UiFactory.Button(scene, menu.transform, "CountGameRetry", new Vector2(-180, -820), new Vector2(320, 110), art.YellowButton, "重来", () =>
        {
            UI.useSetting?.PlayPauseSound();
            // Starts the same stage over by building it afresh. Stage is read when tapped, so it
            // follows whichever stage was chosen last.
            UI.useCountGame.BuildAllEM(UI.useCountGame.Stage);
        }, 46f);
        UiFactory.Button(scene, menu.transform, "CountGameClose", new Vector2(180, -820), new Vector2(320, 110), art.GreyButton, "返回", () =>
        {
            UI.useSetting?.PlayPauseSound();
            UI.useCountGame.CloseMenu();
        }, 46f);

        // Looked up once and captured, so the template does not go back to the art table for each
        // shot.
        var shotPicture = art.RoundBullets[3];
        game.BulletPerfab = new Template("CountBullet", (s, parent) =>
        {
            var shot = UiFactory.Image(s, parent, "CountBullet", Vector2.Zero, new Vector2(64, 64), shotPicture);
            shot.GetComponent<Image>()!.raycastTarget = false;
            return shot;
        });
        game.PowerItem = art.DropItems[1];
        game.单位模板Perfab = new Template("CountEM", (s, parent) =>
        {
            // The unit is an empty node of fixed size, which the column lays out, while picture
            // and number sit on the Body inside it. Body can thus be moved or scaled without
            // disturbing the layout, and the number goes along with it.
            var unit = UiFactory.Node(s, parent, "CountEM", Vector2.Zero, new Vector2(180, 150));
            var body = UiFactory.Image(s, unit.transform, "Body", new Vector2(0, 10), new Vector2(118, 118), art.None);
            var picture = body.GetComponent<Image>()!;
            picture.preserveAspect = true;
            var label = UiFactory.Label(s, body.transform, "ValTxt", new Vector2(0, -58), new Vector2(200, 52), "", 40f, TextAlign.Center, Color.white);
            label.bold = true;
            label.outlineColor = Color.FromRgb(0x1B2430);
            // The component comes before the button because the button's handler is the
            // component's own onClick method.
            var em = unit.AddComponent(new CountEM { Body = body, Img = picture, ValTxt = label });
            // The unit root has no picture of its own, so the button uses the body's. That picture
            // must stay a raycast target, unlike the decorative ones elsewhere.
            var button = unit.AddComponent(new Button { targetGraphic = picture });
            button.onClick += em.onClick;
            return unit;
        });
        menu.SetActive(false);
    }

    // ---- the gate-runner ------------------------------------------------------------------------------------

    private void BuildTwoPP()
    {
        // Assembles the runner in order of dependence: sky and field in the world, then canvas and
        // label layer, the flyer's body, the controls, the joystick, the flyer's control component
        // and last the templates. Moving a step up can leave a later one without the object it
        // needs.
        var runner = Init.useTwoPP;
        var art = Art;

        // The world: the scrolling sky and the play area, centred on the lane.
        var area = new GameObject(scene, "TwoPPArea");
        MainFlow.TwoPPArea = area;
        var sky = new GameObject(scene, "Background_2P", area.transform);
        // The three tiles stand at local y -12.8, 0 and 12.8, so with this offset they cover -12.8
        // to 25.6 without gaps. As the tiles are alike, shifting the sky by 12.8 gives the same
        // picture again, which is what lets it scroll in a loop.
        sky.transform.localPosition = new Vector3(0, 6.4f, 1);
        for (int k = -1; k <= 1; k++)
        {
            var tile = new GameObject(scene, "Tile", sky.transform);
            tile.transform.localPosition = new Vector3(0, 12.8f * k, 0);
            tile.transform.localScale = ScaleTo(RunnerArt.SkyTile, 9.2f, 12.8f);
            tile.AddComponent(new SpriteRenderer { sprite = RunnerArt.SkyTile, sortingOrder = RunnerSkyOrder });
        }
        runner.Background_2P = sky;

        var field = new GameObject(scene, "TwoPPField", area.transform);
        // The shift cancels the lane's own centre: an object at local x TwoPP.Centre lands at
        // world x 0 for any scale. In height, the flyer at -4.5 ends up at -5.55 and enemies
        // appearing at 6.9 start at 5.85.
        field.transform.localPosition = new Vector3(-TwoPP.Centre * RunnerFieldScale, RunnerFieldLift, 0);
        field.transform.localScale = new Vector3(RunnerFieldScale, RunnerFieldScale, 1);
        var line = new GameObject(scene, "CentreLine", field.transform);
        line.transform.localPosition = new Vector3(TwoPP.Centre, 0, 0);
        line.transform.localScale = ScaleTo(art.White, 0.05f, 14f);
        // One step above the sky and below the gates, so it guides the eye without covering
        // anything in play.
        line.AddComponent(new SpriteRenderer { sprite = art.White, sortingOrder = RunnerSkyOrder + 1, color = new Color(1, 1, 1, 0.08f) });
        var objects = new GameObject(scene, "TwoPPObjectArea", field.transform);
        runner.TwoPPObjectArea = objects;

        // The interface: attack number, stage, start controls, stage choice, joystick, and the labels that follow the field.
        var ui = new GameObject(scene, "TwoPPUI");
        ui.AddComponent(new Canvas { sortingOrder = 30 });
        MainFlow.TwoPPUI = ui;
        // The first child of the canvas, so numbers following gates and enemies pass beneath the
        // top bar, the buttons and the stage choice.
        var labels = UiFactory.Node(scene, ui.transform, "TwoPPLabels", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        runner.LabelLayer = labels.transform;

        // The layer is set on creation, so the collider added further down belongs to the flyer's
        // layer from the start.
        var flyer = new GameObject(scene, "Flying9", field.transform) { Layer = LayerRunnerPlayer };
        flyer.transform.localPosition = new Vector3(TwoPP.Centre, -4.5f, 0);
        var idle = RunnerArt.FlyerIdle;
        flyer.transform.localScale = ScaleTo(idle[0], 1.0f, 1.0f);
        var flyerPicture = flyer.AddComponent(new SpriteRenderer { sprite = idle[0], sortingOrder = RunnerPlayerOrder });
        var animator = flyer.AddComponent(new SpriteAnimator { frames = idle, framesPerSecond = 6 });
        // The hit box is half the picture's width and 0.6 of its height, so brushing an enemy with
        // a wing tip does not count. Its size is in sprite units and is scaled with the flyer.
        flyer.AddComponent(new BoxCollider2D { size = idle[0].size * new Vector2(0.5f, 0.6f) });

        UiFactory.Image(scene, ui.transform, "TopBar", new Vector2(0, 862), new Vector2(1080, 196), art.Panel, Color.FromRgb(0x101822, 0.92f), sliced: true).GetComponent<Image>()!.raycastTarget = false;
        var stage = UiFactory.Label(scene, ui.transform, "StageTxt", new Vector2(-390, 870), new Vector2(240, 130), "Stage\n1", 44f, TextAlign.Center, UiFactory.TextColor);
        stage.bold = true;
        runner.StageTxt = stage;
        UiFactory.Label(scene, ui.transform, "ATKCaption", new Vector2(0, 912), new Vector2(300, 50), "攻击力", 34f, TextAlign.Center, UiFactory.DimText);
        var atk = UiFactory.Label(scene, ui.transform, "PlayerATKTxt", new Vector2(0, 842), new Vector2(400, 90), "9", 72f, TextAlign.Center, UiFactory.Accent);
        atk.bold = true;
        atk.outlineColor = Color.FromRgb(0x1B2430);
        runner.PlayerATKTxt = atk;
        UiFactory.Button(scene, ui.transform, "TwoPPExit", new Vector2(410, 870), new Vector2(190, 96), art.GreyButton, "退出", () =>
        {
            UI.useSetting?.PlayPauseSound();
            UI.useTwoPP.GameMenuClose();
        }, 42f);

        // Gathers hint, start and stage choice under one node, so the runner can hide them with a
        // single switch once play begins.
        var buttons = UiFactory.Node(scene, ui.transform, "BattleButtonArea", new Vector2(0, -200), new Vector2(600, 420));
        runner.BattleButtonArea = buttons;
        UiFactory.Label(scene, buttons.transform, "Hint", new Vector2(0, 160), new Vector2(900, 60), "用右下角摇杆、方向键或A/D键左右移动，选择要穿过的半边门", 34f, TextAlign.Center, UiFactory.TextColor).outlineColor = Color.FromRgb(0x1B2430);
        UiFactory.Button(scene, buttons.transform, "Start2PGame", new Vector2(0, 40), new Vector2(420, 140), art.YellowButton, "开始", () => UI.useTwoPP.Start2PGame(), 58f);
        UiFactory.Button(scene, buttons.transform, "StageSelectButton", new Vector2(0, -110), new Vector2(420, 110), art.BlueButton, "选择关卡", () =>
        {
            UI.useSetting?.PlayPauseSound();
            // Opens the choice over the start controls; the cancel button hides it again without
            // selecting a stage.
            UI.useTwoPP.StageSelectMenu.SetActive(true);
        }, 44f);

        // Created after the start controls, so its full-size backdrop covers them and takes their
        // taps while open.
        var select = UiFactory.Image(scene, ui.transform, "StageSelectMenu", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), art.White, ModeBackdrop);
        runner.StageSelectMenu = select;
        var box = UiFactory.Image(scene, select.transform, "Box", Vector2.Zero, new Vector2(760, 640), art.Panel, ModePanelColor, sliced: true);
        var heading = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, 230), new Vector2(700, 80), "选择关卡", 50f, TextAlign.Center, UiFactory.Accent);
        heading.bold = true;
        UiFactory.Button(scene, box.transform, "Stage1", new Vector2(0, 90), new Vector2(440, 120), art.YellowButton, "第一关", () => UI.useTwoPP.StageSelect(1), 46f);
        UiFactory.Button(scene, box.transform, "Stage2", new Vector2(0, -60), new Vector2(440, 120), art.OrangeButton, "第二关", () => UI.useTwoPP.StageSelect(2), 46f);
        UiFactory.Button(scene, box.transform, "StageSelectClose", new Vector2(0, -220), new Vector2(300, 100), art.GreyButton, "取消", () => UI.useTwoPP.StageSelectMenu.SetActive(false), 42f);
        select.SetActive(false);

        // In the bottom-right corner, below the flyer's lane.
        var stick = UiFactory.Image(scene, ui.transform, "Joystick", new Vector2(360, -866), new Vector2(180, 180), art.Circle, new Color(1, 1, 1, 0.16f));
        var knob = UiFactory.Image(scene, stick.transform, "Handle", Vector2.Zero, new Vector2(84, 84), art.Circle, new Color(1, 1, 1, 0.55f));
        // The knob must not catch the press itself; the Joystick component sits on the larger
        // base.
        knob.GetComponent<Image>()!.raycastTarget = false;
        var joystick = stick.AddComponent(new Joystick { radius = 80, handle = knob.GetComponent<RectTransform>() });
        // Added this late because it needs the joystick, which is made after the flyer's picture
        // and animator. It gets both the idle animator and the moving sprite, so it can change
        // between the two looks.
        flyer.AddComponent(new Flying9 { spriteRenderer = flyerPicture, spriteMove = RunnerArt.FlyerMove, animator = animator, joystick = joystick });
        runner.Player = flyer;

        // All three templates with numbers receive the same label layer. The boss differs from the
        // enemy in its arguments alone: wider picture, larger text, slower scrolling at 1.2
        // against 2, and a hit box 5.8 wide, nearly the 6.3 that a gate spans.
        runner.TwoPPItemPrefab = GateTemplate(labels.transform);
        runner.TwoPPEnemyPrefab = RunnerEnemyTemplate("TwoPPEnemy", art.Enemies[6], 2.0f, new Vector2(1.5f, 1.5f), 2f, 56f, labels.transform);
        runner.TwoPPBossPrefab = RunnerEnemyTemplate("TwoPPBoss", art.Boss, 4.4f, new Vector2(5.8f, 2.6f), 1.2f, 80f, labels.transform);
        runner.Bullet2PPPrefab = RunnerBulletTemplate(art.RoundBullets[2]);

        // World and interface are separate trees, so both have to be hidden here and shown
        // together by the main flow.
        area.SetActive(false);
        ui.SetActive(false);
    }

    /// <summary>A gate: two tinted halves of 3.1 × 1 units either side of the lane's centre, each with an icon and a label.</summary>
    private static Template GateTemplate(Transform labels) => new("TwoPPItem", (s, parent) =>
    {
        // The template is static and has no scene instance to ask for Art, so it uses the shared
        // one.
        var art = GameArt.Shared;
        var go = new GameObject(s, "TwoPPItem", parent);
        // Makes one sprite piece at a given size in field units. The halves are centred at -1.6
        // and 1.6 and 3.1 wide, so they cover -3.15 to -0.05 and 0.05 to 3.15, leaving a slit of
        // 0.1 in the middle.
        SpriteRenderer Part(string name, float x, float y, Sprite sprite, float w, float h, int order)
        {
            var part = new GameObject(s, name, go.transform);
            part.transform.localPosition = new Vector3(x, y, 0);
            part.transform.localScale = ScaleTo(sprite, w, h);
            return part.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = order });
        }
        Label Text(string name, float x)
        {
            // World objects and interface text live in different trees. The empty anchor moves
            // with the gate and FollowLabel ties the label to it; the label itself is not a child
            // of the gate, so hierarchy alone does not hide or remove it.
            var anchor = new GameObject(s, name + "Anchor", go.transform);
            anchor.transform.localPosition = new Vector3(x, -0.26f, 0);
            var label = UiFactory.Label(s, labels, name, Vector2.Zero, new Vector2(440, 56), "", 42f, TextAlign.Center, Color.white);
            label.bold = true;
            label.outlineColor = Color.FromRgb(0x1B2430);
            // Hidden at first because it is created at the canvas centre and would show there
            // until it has been placed.
            label.gameObject.SetActive(false);
            anchor.AddComponent(new FollowLabel { label = label });
            return label;
        }
        // The pieces are made while this initializer is evaluated, so they exist before the
        // component is attached to the gate.
        var gate = go.AddComponent(new TwoPPItem
        {
            BGL = Part("BGL", -1.6f, 0, RunnerArt.GateHalf, 3.1f, 1f, RunnerGateOrder),
            BGR = Part("BGR", 1.6f, 0, RunnerArt.GateHalf, 3.1f, 1f, RunnerGateOrder),
            ImgL = Part("ImgL", -1.6f, 0.18f, art.TwoPPGates[0], 0.55f, 0.55f, RunnerGateOrder + 1),
            ImgR = Part("ImgR", 1.6f, 0.18f, art.TwoPPGates[0], 0.55f, 0.55f, RunnerGateOrder + 1),
            TxtL = Text("TxtL", -1.6f),
            TxtR = Text("TxtR", 1.6f),
        });
        return go;
    });

    /// <summary>An enemy or the boss: its picture of the given width, a trigger on the runner's enemy layer and its number.</summary>
    private static Template RunnerEnemyTemplate(string name, Sprite sprite, float width, Vector2 hitBox, float speed, float fontSize, Transform labels)
        => new(name, (s, parent) =>
        {
            var go = new GameObject(s, name, parent) { Layer = LayerRunnerEnemy };
            var picture = new GameObject(s, "Img", go.transform);
            // Keeps the sprite's proportions: at width 2, a sprite of 2 × 3 becomes 3 high. The
            // lower bound of 0.001 prevents a division by zero for a sprite without width. The
            // scale is applied to the child, so the collider on the root keeps its size in field
            // units.
            picture.transform.localScale = ScaleTo(sprite, width, width * sprite.size.Y / MathF.Max(0.001f, sprite.size.X));
            var img = picture.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = RunnerEnemyOrder });
            go.AddComponent(new BoxCollider2D { size = hitBox });
            // The label's box grows with its font: 72 high for size 56, 96 high for size 80.
            var label = UiFactory.Label(s, labels, name + "Txt", Vector2.Zero, new Vector2(360, fontSize + 16), "", fontSize, TextAlign.Center, Color.white);
            label.bold = true;
            label.outlineColor = Color.FromRgb(0x1B2430);
            label.gameObject.SetActive(false);
            // Follows the enemy's own centre, so no separate anchor is needed as it is for the two
            // halves of a gate.
            go.AddComponent(new FollowLabel { label = label });
            go.AddComponent(new TwoPPEnemy { Img = img, Txt = label, scrollSpeed = speed });
            return go;
        });

    private static Template RunnerBulletTemplate(Sprite sprite) => new("Bullet2PP", (s, parent) =>
    {
        // The bullet gets its own layer, which decides what it can touch. As with enemies, the
        // picture is a scaled child and the root is left unscaled.
        var go = new GameObject(s, "Bullet2PP", parent) { Layer = LayerRunnerBullet };
        var picture = new GameObject(s, "Img", go.transform);
        picture.transform.localScale = ScaleTo(sprite, 0.3f, 0.3f);
        picture.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = RunnerBulletOrder });
        // Slightly smaller than the picture, whose half-width is 0.15, so a hit happens when the
        // shot visibly overlaps its target.
        go.AddComponent(new CircleCollider2D { radius = 0.13f });
        go.AddComponent<Bullet2PP>();
        return go;
    });
}
