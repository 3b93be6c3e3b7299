/*
 * Builds the battle's fixed objects and the templates its moving ones are made from, and hands
 * both to the code that runs the battle. BuildBattle lays out the field, makes the spawner with
 * its enemy templates, fills the shared Init registry, then calls the builders of the animation
 * layer, the battle panel and the pause menu. Static things are made at once in this scene, while
 * enemies, drops, damage numbers and effects are template lambdas that receive a scene and a
 * parent when a copy is wanted. No battle rule is decided here: buttons, sliders and keys are only
 * wired to the setting object in Init.
 */
using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>The battle area's layer meets no other: bullets only read its bounds.</summary>
    private const int LayerBattleArea = 30;

    // Draw order of the battlefield among the world sprites.
    private const int BackgroundOrder = -100;
    private const int BaseOrder = -10;
    /// <summary>
    /// The numbers up to DropOrder are in use: heavy enemies draw at 11, the back of an HP bar at
    /// 13, its fill at 14, and the collection point also at 14. Moving EnemyOrder closer to
    /// DropOrder would put the bars over the drops.
    /// </summary>
    private const int EnemyOrder = 10;
    private const int DropOrder = 15;
    private const int EffectOrder = 18;

    /// <summary>World width of an enemy's picture by size class (1 normal, 2 large).</summary>
    public static float EnemyWorldSize(int big) => big >= 2 ? 1.35f : 0.85f;

    /// <summary>
    /// Null until BuildBattle has run, in spite of the non-nullable type.
    /// </summary>
    public EnemySpawner Spawner { get; private set; } = null!;

    /// <summary>
    /// WorldRoot, UiCanvas, MainFlow, BattlePanel and Init with its useSetting must exist before
    /// this runs, as it hangs objects under them or writes into them. It is meant for one run per
    /// scene: a second would build a second field and subscribe the battle keys again.
    /// </summary>
    partial void BuildBattle()
    {
        var art = Art;
        var world = WorldRoot.transform;

        // The battlefield: background, base strip, battle area and collection point.
        var background = new GameObject(scene, "Background", world);
        // The field opens with picture 1, so art.Backgrounds needs at least two entries. The
        // spawner gets this object and Init the whole array.
        background.AddComponent(new SpriteRenderer { sprite = art.Backgrounds[1], sortingOrder = BackgroundOrder });
        background.AddComponent<FitToView>();

        var baseTower = new GameObject(scene, "BaseTower", world) { Layer = LayerBase };
        baseTower.transform.localPosition = new Vector3(Layout.BaseCenter, 0);
        // The collider sits on the unscaled parent and the picture on a child, so fitting the
        // picture to its size leaves the hit box at exactly Layout.BaseSize.
        var baseCollider = baseTower.AddComponent(new BoxCollider2D { size = Layout.BaseSize });
        var basePicture = new GameObject(scene, "Picture", baseTower.transform);
        basePicture.AddComponent(new SpriteRenderer { sprite = art.BaseTower, sortingOrder = BaseOrder });
        // The picture is 0.3 taller than the collider, so 0.15 of it sticks out above and below
        // the box that can be hit.
        basePicture.transform.localScale = ScaleTo(art.BaseTower, Layout.BaseSize.X, Layout.BaseSize.Y + 0.3f);

        var area = new GameObject(scene, "BattleArea", world) { Layer = LayerBattleArea };
        area.transform.localPosition = new Vector3(Layout.BattleAreaCenter, 0);
        var areaCollider = area.AddComponent(new BoxCollider2D { size = Layout.BattleAreaSize });

        var collect = new GameObject(scene, "回收点", world);
        collect.transform.localPosition = new Vector3(Layout.CollectionPoint, 0);
        var collectPicture = new GameObject(scene, "Picture", collect.transform);
        // One below DropOrder, so that drops arriving at the point are drawn over its picture.
        collectPicture.AddComponent(new SpriteRenderer { sprite = art.CollectionPoint, sortingOrder = DropOrder - 1, color = new Color(1, 1, 1, 0.8f) });
        collectPicture.transform.localScale = ScaleTo(art.CollectionPoint, 0.45f, 0.45f);

        var spawn = new GameObject(scene, "SpawnPoint", world);
        spawn.transform.localPosition = new Vector3(0, Layout.SpawnY, 0);
        var enemies = new GameObject(scene, "Enemies", world);
        // Room for a busy battle's units and drops (a crowd grows it further).
        enemies.transform.ReserveChildren(128);

        // Damage numbers float above the battlefield on the shaking canvas, below the HUD built before them.
        var damageLayer = UiFactory.Node(scene, UiCanvas.transform, "DamageTxtLayer", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        damageLayer.transform.SetAsFirstSibling();
        damageLayer.transform.ReserveChildren(128); // as many numbers as a battle's start builds ahead
        // Its numbers' flights, made with it, so that the battle's first number builds nothing.
        damageLayer.AddComponent(new DamageNumberFlights());

        // The spawner.
        var spawnerObject = new GameObject(scene, "EnemySpawner");
        var spawner = spawnerObject.AddComponent(new EnemySpawner
        {
            useMain = MainFlow,
            spawnPoint = spawn.transform,
            Background = background,
            enemyParent = enemies.transform,
        });
        // The id is also the index into art.Enemies, so that array needs at least 19 pictures. The
        // damage layer has to exist by now because the templates capture its transform and give it
        // to each enemy they build.
        for (int id = 0; id <= 18; id++) spawner.enemyPrefabs[id] = EnemyTemplate(id, art.Enemies[id], damageLayer.transform);
        // The slot is 1, but the template carries ExtraBossID, so the stats and the heavy check
        // are looked up under that id and not under 1.
        spawner.BossPrefabs[1] = EnemyTemplate(TargetEM.ExtraBossID, art.Boss, damageLayer.transform);
        // The property, Init and MainFlow must all hold this same spawner; replace it in one place
        // only and the others go on using the old one.
        Spawner = spawner;
        Init.useEnemySpawner = spawner;
        MainFlow.useEnemySpawner = spawner;

        Init.BackgroundImg = art.Backgrounds;
        Init.EMImg = art.Enemies;
        Init.StatustIcon = art.StatusIcons;
        Init.dropItemSprites = art.DropItems;
        Init.StageClearImg = art.StageClear;
        // For the base and the battle area Init takes the colliders, for the collection point the
        // object itself.
        Init.BaseTower = baseCollider;
        Init.BattleArea = areaCollider;
        Init.回收点 = collect;
        Init.dropItemPrefab = DropTemplate(art.DropItems);
        Init.DamageTxtPrefab = DamageTextTemplate();
        Init.传送特效Prefab = TeleportTemplate(art.Teleport);

        BuildAnimationLayer();
        BuildBattlePanel();
        BuildPauseMenu();
    }

    /// <summary>Scale that draws the sprite at the given world size.</summary>
    private static Vector3 ScaleTo(Sprite sprite, float width, float height)
        => new(width / MathF.Max(0.001f, sprite.size.X), height / MathF.Max(0.001f, sprite.size.Y), 1);

    /// <summary>
    /// An enemy: its picture (drawn larger for size class 2), a trigger on the enemy layer, the child "Canvas"
    /// in world units with the status holder "状态" and, for heavy types, the HP bar.
    /// </summary>
    private static Template EnemyTemplate(int id, Sprite sprite, Transform damageLayer)
    {
        string name = "Enemy" + id;
        // Stats and the heavy check are looked up once, when the template is made, and shared by
        // its copies; the lambda below runs for each copy.
        var stats = TargetEM.EMData(id);
        bool heavy = Enemy.IsHeavyType(id);
        return new Template(name, (s, parent) =>
        {
            float size = EnemyWorldSize(stats.Big);
            // One factor for both axes keeps the picture's proportions. A picture 1.7 wide for a
            // normal enemy gives 0.85 / 1.7 = 0.5. The lower bound of 0.001 keeps a picture
            // without width from dividing by zero.
            float scale = size / MathF.Max(0.001f, sprite.size.X);
            var go = new GameObject(s, name, parent) { Layer = LayerEnemy, Tag = "Enemy" };
            go.transform.localScale = new Vector3(scale, scale, 1);
            go.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = EnemyOrder + (heavy ? 1 : 0) });
            // Type 16 can only be hit in the middle of its body.
            float hit = id == 16 ? 0.4f : 0.8f;
            // The box is given in the picture's own units and shrinks with the object's scale: at
            // 0.8 a normal enemy 0.85 wide has a box 0.68 wide, at 0.4 one of 0.34.
            go.AddComponent(new BoxCollider2D { size = sprite.size * hit });

            var overlay = new GameObject(s, "Canvas", go.transform);
            // Cancels the enemy's scale, so that offsets and sizes below this node are world
            // units: a scale of 0.5 is met by 2, and 0.5 * 2 = 1.
            overlay.transform.localScale = new Vector3(1 / scale, 1 / scale, 1);
            var status = new GameObject(s, "状态", overlay.transform);
            status.transform.ReserveChildren(4); // its icons: the unit's first status would grow it in play
            // Near the upper left corner, taking the picture as square: for a size of 0.85 this is
            // x = -0.235 and y = 0.625.
            status.transform.localPosition = new Vector3(-size / 2 + 0.19f, size / 2 + 0.2f, 0);

            Slider? bar = null;
            if (heavy) bar = HealthBar(s, overlay.transform, size);
            // IsBoss follows the heavy check, so it is 1 for every heavy type. The other types get
            // no bar, and their healthSlider stays null.
            go.AddComponent(new Enemy { ID = id, IsBoss = heavy ? 1 : 0, healthSlider = bar, damageTextLayer = damageLayer });
            return go;
        });
    }

    /// <summary>A world-space HP bar under the unit: the fill shrinks towards its left end.</summary>
    private static Slider HealthBar(Scene s, Transform parent, float width)
    {
        var art = GameArt.Shared;
        var bar = new GameObject(s, "HPBar", parent);
        // Half the width stands in for half the height here too: a large enemy of 1.35 has its bar
        // at y = -0.795.
        bar.transform.localPosition = new Vector3(0, -width / 2 - 0.12f, 0);
        var back = new GameObject(s, "Back", bar.transform);
        back.AddComponent(new SpriteRenderer { sprite = art.HpBarBack, sortingOrder = EnemyOrder + 3, color = new Color(0, 0, 0, 0.75f) });
        // The back is 0.06 wider and 0.05 higher than the fill, which leaves a dark rim around a
        // full bar.
        back.transform.localScale = ScaleTo(art.HpBarBack, width + 0.06f, 0.14f);
        var fill = new GameObject(s, "Fill", bar.transform);
        var fillPicture = fill.AddComponent(new SpriteRenderer { sprite = art.White, sortingOrder = EnemyOrder + 4 });
        var slider = bar.AddComponent(new Slider { minValue = 0, maxValue = 1, interactable = false });
        // The view does not exist yet, so the full value is set silently here. Show(1) below draws
        // it the first time, and later changes reach the view through onValueChanged.
        slider.SetValueWithoutNotify(1);
        var view = bar.AddComponent(new HealthBarView { fill = fill.transform, fillPicture = fillPicture, width = width, height = 0.09f });
        slider.onValueChanged += view.Show;
        view.Show(1);
        // Hidden from the start; whoever wants the bar seen has to activate its object.
        bar.SetActive(false);
        return slider;
    }

    private static Template DropTemplate(Sprite[] pictures)
    {
        // With no pictures the shared circle is used, so a template can still be made. The scale
        // comes from this first picture alone, so one of another size put in later would be drawn
        // larger or smaller than 0.42.
        var first = pictures.Length > 0 ? pictures[0] : GameArt.Shared.Circle;
        return new Template("DropItem", (s, parent) =>
        {
            var go = new GameObject(s, "DropItem", parent);
            go.transform.localScale = ScaleTo(first, 0.42f, 0.42f);
            go.AddComponent(new SpriteRenderer { sprite = first, sortingOrder = DropOrder });
            go.AddComponent<DropItem>();
            return go;
        });
    }

    /// <summary>
    /// The text is left empty for whoever makes the copy to fill in. Wrapping is off, so a long
    /// number stays on one line even when it is wider than the 260 of its box.
    /// </summary>
    private static Template DamageTextTemplate() => new("DamageTxt", (s, parent) =>
    {
        var label = UiFactory.Label(s, parent, "DamageTxt", Vector2.Zero, new Vector2(260, 56), "", 36f, TextAlign.Center, Color.FromRgb(0xFFE9A8));
        label.bold = true;
        label.wrap = false;
        label.outlineColor = Color.FromRgb(0x2A1A0A);
        label.gameObject.AddComponent(new DamageNumber());
        return label.gameObject;
    });

    /// <summary>
    /// The picture is stretched to a square of 1.1 whatever its proportions, and drawn above
    /// enemies, their bars and drops.
    /// </summary>
    private static Template TeleportTemplate(Sprite picture) => new("传送特效", (s, parent) =>
    {
        var go = new GameObject(s, "传送特效", parent);
        go.transform.localScale = ScaleTo(picture, 1.1f, 1.1f);
        go.AddComponent(new SpriteRenderer { sprite = picture, sortingOrder = EffectOrder, color = new Color(1, 1, 1, 0.85f) });
        go.AddComponent(new SelfDestroy { lifeTime = 0.5f });
        return go;
    });

    /// <summary>The layer of the stage-start and end animations, with their hidden models.</summary>
    private void BuildAnimationLayer()
    {
        var canvas = new GameObject(scene, "动画画布");
        // Above the battlefield's canvas order but below the pause menu's 90, so a paused game
        // covers a running animation.
        canvas.AddComponent(new Canvas { sortingOrder = 50 });
        var layer = UiFactory.Node(scene, canvas.transform, "动画层", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        Init.动画层 = layer;

        var startTemplate = new Template("StageStartTxt", (s, parent) =>
        {
            var label = UiFactory.Label(s, parent, "StageStartTxt", Vector2.Zero, new Vector2(900, 200), "", 150f, TextAlign.Center, UiFactory.Accent);
            label.bold = true;
            label.wrap = false;
            label.outlineColor = Color.FromRgb(0x1B2430);
            return label.gameObject;
        });
        // Init receives a hidden model, not a label: the label is first built when the template
        // makes a copy.
        Init.StageStartTxt = Model(layer, "StageStartTxtModel", startTemplate);

        var art = Art;
        var endTemplate = new Template("GameOverImg", (s, parent) =>
        {
            var root = UiFactory.Image(s, parent, "GameOverImg", Vector2.Zero, new Vector2(780, 300), art.None);
            root.GetComponent<Image>()!.raycastTarget = false;
            var defeat = UiFactory.Image(s, root.transform, "Image", Vector2.Zero, new Vector2(780, 300), art.Panel, Color.FromRgb(0x2A0E12, 0.92f), sliced: true);
            defeat.GetComponent<Image>()!.raycastTarget = false;
            var text = UiFactory.Label(s, defeat.transform, "Text", new Vector2(0, 30), new Vector2(740, 150), "防线失守", 120f, TextAlign.Center, Color.FromRgb(0xFF6B5E));
            text.bold = true;
            text.outlineColor = Color.black;
            UiFactory.Label(s, defeat.transform, "Hint", new Vector2(0, -90), new Vector2(740, 60), "强化角色后再来挑战吧", 40f, TextAlign.Center, UiFactory.DimText);
            // The copy's root has only the blank picture, so nothing is seen until the child
            // "Image" is activated. A copy made for a won battle can leave it hidden.
            defeat.SetActive(false);
            return root;
        });
        Init.GameOverImg = Model(layer, "GameOverImgModel", endTemplate);
    }

    /// <summary>A hidden stand-in for a registry object whose copies are built from a template.</summary>
    private GameObject Model(GameObject layer, string name, Template template)
    {
        // The object has no picture or text of its own; it only carries the template in its
        // PrefabSource and stays inactive.
        var model = new GameObject(scene, name, layer.transform);
        model.AddComponent(new PrefabSource { Template = template });
        model.SetActive(false);
        return model;
    }

    /// <summary>Pause and speed buttons with the remaining speed-up time, on the panel shown during battle.</summary>
    private void BuildBattlePanel()
    {
        var setting = Init.useSetting;
        var panel = BattlePanel.transform;
        var art = Art;

        var back = UiFactory.Image(scene, panel, "BattlePanelBack", Vector2.Zero, new Vector2(1080, 200), art.Panel, Color.FromRgb(0x101822, 0.82f), sliced: true);
        back.GetComponent<Image>()!.raycastTarget = false;
        // Put behind whatever the panel already holds, not only behind the buttons added below.
        back.transform.SetAsFirstSibling();

        var pause = IconButton(panel, "暂停按钮", new Vector2(-440, 0), art.Pause, setting.PauseGame);
        UiFactory.Label(scene, pause.transform, "Caption", new Vector2(0, -62), new Vector2(160, 36), "暂停", 28f, TextAlign.Center, UiFactory.DimText);
        Init.暂停 = art.Pause;

        var speed = IconButton(panel, "SpeedButton", new Vector2(440, 0), art.Speed1, setting.BattleSpeedSet);
        UiFactory.Label(scene, speed.transform, "Caption", new Vector2(0, -62), new Vector2(160, 36), "加速", 28f, TextAlign.Center, UiFactory.DimText);
        // The speed logic switches the picture of the icon inside the frame.
        setting.SpeedButton = speed.transform.Find("Icon")!.gameObject;
        Init.一速 = art.Speed1;
        Init.二速 = art.Speed2;

        var left = UiFactory.Label(scene, panel, "SpeedUpTimeTxt", new Vector2(250, 0), new Vector2(220, 50), "", 32f, TextAlign.MiddleRight, UiFactory.Accent);
        Init.SpeedUpTimeTxt = left.gameObject;

        // Nothing here takes the handler off again, so it stays subscribed as long as the scene's
        // events live.
        scene.Events.KeyPressed += setting.OnBattleKey;
    }

    /// <summary>
    /// The frame's image is the button's target and the icon ignores the pointer, so a press on the
    /// icon counts for the frame.
    /// </summary>
    private GameObject IconButton(Transform parent, string name, Vector2 position, Sprite face, Action onClick)
    {
        var frame = UiFactory.Image(scene, parent, name, position, new Vector2(130, 130), Art.Panel, Color.FromRgb(0x2E3D52, 0.95f), sliced: true);
        // Keep the name "Icon": BuildBattlePanel finds the speed button's picture by it, and after
        // a rename the lookup would fail while the scene is being built.
        var icon = UiFactory.Image(scene, frame.transform, "Icon", Vector2.Zero, new Vector2(84, 84), face);
        icon.GetComponent<Image>()!.raycastTarget = false;
        var button = frame.AddComponent(new Button { targetGraphic = frame.GetComponent<Image>() });
        button.onClick += onClick;
        return frame;
    }

    /// <summary>The pause menu: volumes, resume and give up.</summary>
    private void BuildPauseMenu()
    {
        var setting = Init.useSetting;
        var canvas = new GameObject(scene, "暂停画布");
        canvas.AddComponent(new Canvas { sortingOrder = 90 });
        var menu = UiFactory.Image(scene, canvas.transform, "pauseMenuUI", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), Art.White, new Color(0, 0, 0, 0.6f));
        var box = UiFactory.Image(scene, menu.transform, "Box", new Vector2(0, 40), new Vector2(820, 900), Art.Panel, Color.FromRgb(0x1E2A3A, 0.97f), sliced: true);
        var title = UiFactory.Label(scene, box.transform, "Title", new Vector2(0, 340), new Vector2(700, 90), "暂停中", 64f, TextAlign.Center, UiFactory.Accent);
        title.bold = true;

        setting.音量BGM_P = VolumeSlider(box.transform, "音量BGM_P", "音乐", 190, s => setting.BGMvolumeSet(s));
        setting.音量SE_P = VolumeSlider(box.transform, "音量SE_P", "音效", 80, s => setting.SEvolumeSet(s));

        UiFactory.Button(scene, box.transform, "继续", new Vector2(0, -70), new Vector2(460, 120), Art.GreenButton, "继续战斗", setting.ResumeGame, 50f);
        UiFactory.Button(scene, box.transform, "放弃", new Vector2(0, -200), new Vector2(460, 110), Art.RedButton, "放弃本波", setting.GiveUp, 46f);
        // With speed-up time left the speed button switches the speed instead of opening the purchase menu.
        UiFactory.Button(scene, box.transform, "PauseSpeedUpButton", new Vector2(0, -330), new Vector2(460, 100), Art.BlueButton, "购买加速时间", () =>
        {
            setting.PlayPauseSound();
            setting.SpeedUpMenuOpen();
        }, 42f);
        // The menu is built complete and then hidden; setting keeps the object, through which it
        // can be shown and hidden.
        menu.SetActive(false);
        setting.pauseMenuUI = menu;
    }

    /// <summary>
    /// Turns a plain bar into a control by switching on its input and its pointer target.
    /// </summary>
    private Slider VolumeSlider(Transform parent, string name, string caption, float y, Action<Slider> changed)
    {
        UiFactory.Label(scene, parent, name + "Caption", new Vector2(-300, y), new Vector2(140, 60), caption, 40f, TextAlign.MiddleLeft);
        var slider = UiFactory.Bar(scene, parent, name, new Vector2(70, y), new Vector2(520, 44), Art.White, UiFactory.Accent, Color.FromRgb(0x0E141C, 0.9f));
        slider.interactable = true;
        slider.GetComponent<Image>()!.raycastTarget = true;
        // The new value is ignored and the slider itself is passed on, so the handler reads the
        // value from it. Subscribed last, so that building the slider does not call the volume
        // setters.
        slider.onValueChanged += _ => changed(slider);
        return slider;
    }
}
