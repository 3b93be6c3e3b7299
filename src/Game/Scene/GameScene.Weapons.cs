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
        fire.gameData = Init.gameData;
        Init.useFireBullet = fire;

        // The hero slots (fire.HeroArea, the shot origins) are added by the shell once every part is built.
        fire.Doll1 = Doll("Doll1", new Vector3(-3.7f, -3.6f, 0), art.Doll);
        fire.Doll2 = Doll("Doll2", new Vector3(3.7f, -3.6f, 0), art.Doll);

        fire.Bullet1Prefab = Shot<Bullet1>("Bullet1", art.RoundBullets[0], new(0.8f, 0.8f), radius: 0.14f);
        fire.Bullet2Prefab = Shot<Bullet2>("Bullet2", art.OvalBullets[0], new(0.9f, 1.2f), box: new(0.24f, 0.3f));
        fire.Bullet3Prefab = LaserTemplate(art.LaserBullets[0]);
        fire.Bullet3BPrefab = Shot<Bullet3B>("Bullet3B", art.TriangleBullets[1], new(1f, 1f), radius: 0.14f);
        fire.Bullet4Prefab = Shot<Bullet4>("Bullet4", art.Kunai[0], new(0.7f, 1.4f), box: new(0.2f, 0.3f));
        fire.Bullet5Prefab = Shot<Bullet5>("Bullet5", art.LaserBullets[3], new(1f, 4f), box: new(0.32f, 0.32f));
        fire.Bullet6Prefab = Shot<Bullet6>("Bullet6", art.RoundBullets[0], new(1f, 1f), radius: 0.14f);
        fire.Bullet6BPrefab = Shot<Bullet6B>("Bullet6B", art.LaserBullets[0], new(0.6f, 2.5f), box: new(0.3f, 0.32f));
        fire.Bullet7Prefab = Shot<Bullet7>("Bullet7", art.TriangleBullets[0], new(0.9f, 0.9f), radius: 0.13f);
        fire.Bullet8Prefab = Shot<Bullet8>("Bullet8", art.RoundBullets[3], new(1.6f, 1.6f), radius: 0.15f);
        fire.Bullet9Prefab = Shot<Bullet9>("Bullet9", art.RoundBullets[1], new(1f, 1f), radius: 0.14f);
        fire.Bullet10Prefab = Shot<Bullet10>("Bullet10", art.BulletBullets[0], new(0.8f, 1.2f), box: new(0.26f, 0.3f));
        fire.Bullet11Prefab = Shot<Bullet11>("Bullet11", art.Kunai[0], new(0.8f, 1.4f), box: new(0.2f, 0.3f));
        fire.Bullet12Prefab = Shot<Bullet12>("Bullet12", art.OvalBullets[0], new(0.8f, 1.2f), box: new(0.24f, 0.3f));
        fire.Bomb2Prefab = Shot<Bomb2>("Bomb2", art.RoundBullets[5], new(3f, 3f), radius: 0.15f);
        fire.Bomb7Prefab = Shot<Bomb7>("Bomb7", art.LaserBullets[0], new(0.8f, 4f), box: new(0.3f, 0.32f));
        fire.Bomb9Prefab = Shot<Bomb9>("Bomb9", art.TriangleBullets[0], new(1f, 1f), radius: 0.14f);
        fire.Bomb11Prefab = Shot<Bomb11>("Bomb11", art.WideLaser[0], new(3f, 40f), box: new(0.3f, 0.32f));
        fire.Bomb12APrefab = Shot<Bomb12A>("Bomb12A", art.LaserBullets[0], new(0.8f, 4f), box: new(0.3f, 0.32f));
        fire.Bomb12BPrefab = Shot<Bomb12B>("Bomb12B", art.RoundBullets[0], new(1f, 1f), radius: 0.14f);
        Init.BulletBossPrefab = Shot<BulletBoss>("BulletBoss", art.BossBullet, new(1.2f, 1.2f), radius: 0.1f, layer: LayerBossBullet);

        Init.RoundBulletImg = art.RoundBullets;
        Init.LaserBulletImg = art.LaserBullets;
        Init.TriangleBulletImg = art.TriangleBullets;
        Init.BulletBulletImg = art.BulletBullets;
        Init.KunaiImg = art.Kunai;
        Init.WLaserImg = art.WideLaser;
        Init.OvalBulletImg = art.OvalBullets;
        Init.SkillSE = Audio.Skill;

        BuildCardCanvas(fire);

        // Keys 1–5 tap the hero slots during a battle.
        scene.Events.KeyPressed += key =>
        {
            int slot = key switch { Key.Digit1 => 1, Key.Digit2 => 2, Key.Digit3 => 3, Key.Digit4 => 4, Key.Digit5 => 5, _ => 0 };
            if (slot > 0 && UI.useHeroData != null && UI.useMain != null && UI.useMain.isBattle) UI.useHeroData.HeroOnClick(slot);
        };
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

    /// <summary>A projectile template: sprite, trigger collider on the hero-bullet layer and its behaviour.</summary>
    private static Template Shot<T>(string name, Sprite sprite, Vector2 scale, float radius = 0, Vector2? box = null, int layer = LayerHeroBullet)
        where T : Component, new()
        => new(name, (s, parent) =>
        {
            var go = new GameObject(s, name, parent) { Layer = layer };
            go.transform.localScale = new Vector3(scale, 1);
            go.AddComponent(new SpriteRenderer { sprite = sprite, sortingOrder = BulletSortingOrder });
            if (box is { } size) go.AddComponent(new BoxCollider2D { size = size });
            else go.AddComponent(new CircleCollider2D { radius = radius });
            go.AddComponent<T>();
            return go;
        });

    /// <summary>Hero 3's beam: the root is scaled (width, length); the picture grows from its foot along +y.</summary>
    private static Template LaserTemplate(Sprite picture)
    {
        var beamSprite = new Sprite("LaserBeam", picture.texture, picture.texture.Height) { pivot = new Vector2(0.5f, 0f) };
        return new Template("Bullet3", (s, parent) =>
        {
            var go = new GameObject(s, "Bullet3", parent) { Layer = LayerHeroBullet };
            var beam = new GameObject(s, "Beam", go.transform);
            beam.transform.localScale = new Vector3(0.3f, 1, 1);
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
