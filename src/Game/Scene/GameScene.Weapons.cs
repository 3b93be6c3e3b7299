using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public sealed partial class GameScene
{
    /// <summary>Draw order of hero projectiles among the world sprites.</summary>
    private const int BulletSortingOrder = 30;

    partial void BuildWeapons()
    {
        var art = Art;
        var go = new GameObject(scene, "FireBullet");
        var fire = go.AddComponent<FireBullet>();
        Init.useFireBullet = fire;

        // The hero slots (fire.HeroArea, the shot origins) are added by the shell once every part is built.
        fire.Doll1 = Doll("Doll1", new Vector3(-3.7f, -3.6f, 0), art.Doll);
        fire.Doll2 = Doll("Doll2", new Vector3(3.7f, -3.6f, 0), art.Doll);

        // Sizes in world units; each picture is scaled to its size whatever its pixel size.
        fire.Bullet1Prefab = Shot<Bullet1>("Bullet1", art.RoundBullets[0], new(0.26f, 0.26f));
        fire.Bullet2Prefab = Shot<Bullet2>("Bullet2", art.OvalBullets[0], new(0.22f, 0.36f), box: true);
        fire.Bullet3Prefab = LaserTemplate(art.LaserBullets[0]);
        fire.Bullet3BPrefab = Shot<Bullet3B>("Bullet3B", art.TriangleBullets[1], new(0.3f, 0.3f));
        fire.Bullet4Prefab = Shot<Bullet4>("Bullet4", art.Kunai[0], new(0.2f, 0.48f), box: true);
        fire.Bullet5Prefab = Shot<Bullet5>("Bullet5", art.LaserBullets[3], new(0.3f, 1.4f), box: true);
        fire.Bullet6Prefab = Shot<Bullet6>("Bullet6", art.RoundBullets[0], new(0.3f, 0.3f));
        fire.Bullet6BPrefab = Shot<Bullet6B>("Bullet6B", art.LaserBullets[0], new(0.16f, 0.9f), box: true);
        fire.Bullet7Prefab = Shot<Bullet7>("Bullet7", art.TriangleBullets[0], new(0.26f, 0.26f));
        // Hero 8's blade sets its own scale (1, or 1.25 from rank 2): its size lives in the picture.
        fire.Bullet8Prefab = Shot<Bullet8>("Bullet8", Resized(art.RoundBullets[3], 0.45f), new(0.45f, 0.45f));
        fire.Bullet9Prefab = Shot<Bullet9>("Bullet9", art.RoundBullets[1], new(0.3f, 0.3f));
        fire.Bullet10Prefab = Shot<Bullet10>("Bullet10", art.BulletBullets[0], new(0.2f, 0.34f), box: true);
        fire.Bullet11Prefab = Shot<Bullet11>("Bullet11", art.Kunai[0], new(0.2f, 0.48f), box: true);
        fire.Bullet12Prefab = Shot<Bullet12>("Bullet12", art.OvalBullets[0], new(0.2f, 0.34f), box: true);
        fire.Bomb2Prefab = Shot<Bomb2>("Bomb2", art.RoundBullets[5], new(0.9f, 0.9f));
        fire.Bomb7Prefab = Shot<Bomb7>("Bomb7", art.LaserBullets[0], new(0.3f, 2f), box: true);
        fire.Bomb9Prefab = Shot<Bomb9>("Bomb9", art.TriangleBullets[0], new(0.3f, 0.3f));
        fire.Bomb11Prefab = Shot<Bomb11>("Bomb11", art.WideLaser[0], new(1f, 14f), box: true);
        fire.Bomb12APrefab = Shot<Bomb12A>("Bomb12A", art.LaserBullets[0], new(0.3f, 2f), box: true);
        fire.Bomb12BPrefab = Shot<Bomb12B>("Bomb12B", art.RoundBullets[0], new(0.3f, 0.3f));
        Init.BulletBossPrefab = Shot<BulletBoss>("BulletBoss", art.BossBullet, new(0.35f, 0.35f), layer: LayerBossBullet);

        Init.RoundBulletImg = art.RoundBullets;
        Init.LaserBulletImg = art.LaserBullets;
        Init.TriangleBulletImg = art.TriangleBullets;
        Init.BulletBulletImg = art.BulletBullets;
        Init.KunaiImg = art.Kunai;
        Init.WLaserImg = art.WideLaser;
        Init.OvalBulletImg = art.OvalBullets;
        Init.SkillSE = Audio.Skill;

        BuildCardCanvas(fire);

        // Keys 1–5 tap the hero slots during a battle, only where a finger could: not through the pause menu or a popup.
        scene.Events.KeyPressed += key =>
        {
            int slot = key switch { Key.Digit1 => 1, Key.Digit2 => 2, Key.Digit3 => 3, Key.Digit4 => 4, Key.Digit5 => 5, _ => 0 };
            if (slot > 0 && UI.useHeroData != null && UI.useMain != null && UI.useMain.isBattle && SlotTappable(slot)) UI.useHeroData.HeroOnClick(slot);
        };
    }

    /// <summary>True when a tap at the middle of the slot would reach the slot's own overlay.</summary>
    private bool SlotTappable(int slot)
    {
        var overlay = UI.useHeroData.HeroAreaUI[slot];
        var rect = overlay?.GetComponent<RectTransform>();
        if (rect == null) return false;
        var (min, size) = rect.WorldRect;
        return scene.Events.HitTest(min + size / 2) == overlay;
    }

    private GameObject Doll(string name, Vector3 position, Sprite sprite)
    {
        var doll = new GameObject(scene, name, WorldRoot?.transform);
        doll.transform.position = position;
        doll.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = BulletSortingOrder - 1 });
        doll.AddComponent(new Hero { ID = 7 });
        doll.SetActive(false);
        return doll;
    }

    /// <summary>
    /// A projectile template: its picture scaled to the given world size, a trigger collider a little inside
    /// the picture (a circle, or a box for long shots) on the hero-bullet layer, and its behaviour.
    /// </summary>
    private static Template Shot<T>(string name, Sprite sprite, Vector2 worldSize, bool box = false, int layer = LayerHeroBullet)
        where T : Component, new()
    {
        var size = sprite.size;
        var scale = new Vector2(worldSize.X / MathF.Max(size.X, 1e-4f), worldSize.Y / MathF.Max(size.Y, 1e-4f));
        return new(name, (s, parent) =>
        {
            var go = new GameObject(s, name, parent) { Layer = layer };
            go.transform.localScale = new Vector3(scale, 1);
            go.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = BulletSortingOrder });
            if (box) go.AddComponent(new BoxCollider2D { size = size * 0.8f });
            else go.AddComponent(new CircleCollider2D { radius = MathF.Min(size.X, size.Y) * 0.4f });
            go.AddComponent<T>();
            return go;
        });
    }

    /// <summary>The same picture drawn at the given world width.</summary>
    private static Sprite Resized(Sprite sprite, float worldWidth)
        => new(sprite.name, sprite.texture, sprite.texture.Width / worldWidth) { pivot = sprite.pivot };

    /// <summary>Hero 3's beam: the root is scaled (width, length); the picture grows from its foot along +y.</summary>
    private static Template LaserTemplate(Sprite picture)
    {
        // One world unit long before scaling; the object's y scale is the beam's length.
        var beamSprite = new Sprite("LaserBeam", picture.texture, picture.texture.Height) { pivot = new Vector2(0.5f, 0f) };
        // Width 1 draws a beam 0.2 units wide (4 and 5 under the spell card).
        float beamScale = 0.2f / MathF.Max(beamSprite.size.X, 1e-4f);
        return new Template("Bullet3", (s, parent) =>
        {
            var go = new GameObject(s, "Bullet3", parent) { Layer = LayerHeroBullet };
            var beam = new GameObject(s, "Beam", go.transform);
            beam.transform.localScale = new Vector3(beamScale, 1, 1);
            beam.AddComponent(new SpriteRenderer { sprite = beamSprite, sortingOrder = BulletSortingOrder - 2, color = new Color(1, 1, 1, 0.85f) });
            go.AddComponent<Bullet3>();
            return go;
        });
    }

    /// <summary>The card banner template, the banner area, the time-stop overlay and the barrier button and effect.</summary>
    private void BuildCardCanvas(FireBullet fire)
    {
        var art = Art;
        var overlayCanvas = new GameObject(scene, "符卡覆盖画布");
        overlayCanvas.AddComponent(new Canvas { sortingOrder = 0 });
        var overlay = UiFactory.Image(scene, overlayCanvas.transform, "背景覆盖层", Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height), art.TimeStopOverlay, new Color(0.55f, 0.55f, 1f, 0.22f));
        overlay.GetComponent<Image>()!.raycastTarget = false;
        overlay.SetActive(false);
        Init.背景覆盖层 = overlay;

        var canvas = new GameObject(scene, "符卡画布");
        canvas.AddComponent(new Canvas { sortingOrder = 40 });

        var effect = UiFactory.Image(scene, canvas.transform, "Velmora结界特效", new Vector2(0, -560), new Vector2(1000, 1000), art.BarrierEffect, new Color(1, 1, 1, 0.45f));
        effect.GetComponent<Image>()!.raycastTarget = false;
        effect.SetActive(false);
        Init.Velmora结界特效 = effect;

        var button = UiFactory.Button(scene, canvas.transform, "Velmora结界按钮", new Vector2(430, -470), new Vector2(180, 90), art.BlueButton, "结界", fire.Skill1, 40);
        button.gameObject.SetActive(false);
        Init.Velmora结界按钮 = button.gameObject;

        var area = UiFactory.Node(scene, canvas.transform, "BombMSGArea", new Vector2(0, 260), new Vector2(500, 100));
        area.transform.ReserveChildren(8); // the banners of a volley of casts
        Init.BombMSGArea = area;

        Init.BombMSGPrefab = new Template("BombMSG", (s, parent) =>
        {
            var root = UiFactory.Image(s, parent, "BombMSG", Vector2.Zero, new Vector2(500, 100), art.CardBanner, sliced: true);
            root.GetComponent<Image>()!.raycastTarget = false;
            UiFactory.Label(s, root.transform, "Text", Vector2.Zero, new Vector2(500, 100), "", 52, TextAlign.Center, UiFactory.Accent);
            return root;
        });
    }
}
