using Wavekeeper.Platform;

namespace Wavekeeper.Game;

public partial class Enemy
{
    /// <summary>The one drop of a killed unit: Point or Power, worth more with level, facility, equipment and traits.</summary>
    public void SpawnDropItem()
    {
        if (UI.DropItemPrefab == null || TargetEM.DropItemList == null) return;
        // One drop per kill: reused from the ones already picked up.
        var go = Scene.Pool(UI.DropItemPrefab).Take(Position, DropParent);
        go.transform.localRotation = 0;
        var item = go.GetComponent<DropItem>();
        if (item == null) return;
        item.Lay();
        item.Type = DropType;
        item.Val = DropValue(Lv, DropType);
        var sprites = UI.DropItemImg;
        var picture = go.GetComponent<SpriteRenderer>();
        if (picture != null && sprites != null && item.Type >= 0 && item.Type < sprites.Length) picture.sprite = sprites[item.Type];
        TargetEM.DropItemList.Add(item);
    }

    /// <summary>Where drops lie: beside the enemies, so they stay when the unit's object goes.</summary>
    private Transform? DropParent => transform.parent;

    /// <summary>Value of a drop of the given kind from a unit of the given level, with the current bonuses.</summary>
    public static double DropValue(int lv, int dropType)
    {
        var data = UI.gameData;
        double value = 0.75 + 0.25 * lv;
        double a = 1;
        int workshop = Damage.BuildLevel(5);
        if (workshop > 0) a = 1 + 0.1 * workshop;
        if (dropType == 0 && Damage.HasEquip.Contains(3)) a += 0.1 * Damage.EquipLevel(3);
        if (a > 1) value *= a;

        double c = Damage.VelmoraTimer > 0 ? 2 : 1;
        if (data.Model2 == 1)
        {
            float buff = Damage.NightTimeBuff();
            if (buff <= 0.16f) c += 0.5;
            else if (buff <= 0.32f) c += 0.25;
        }
        return c == 1 ? value : value * c;
    }
}
