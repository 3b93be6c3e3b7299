using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>Damage intake, the five status effects and the floating damage numbers.</summary>
public partial class Enemy
{
    public const string LacerationIconName = "LacerationIcon";
    public const string ExorcismIconName = "ExorcismIcon";
    public const string CrazyIconName = "CrazyIcon";

    /// <summary>The two rare types: every hit takes exactly 1 HP, and they shrug off laceration, madness and teleport.</summary>
    private bool IsRare => ID is 10 or 11;
    private bool IsExtraBoss => ID >= FirstBossType;

    protected override void Update()
    {
        冻结状态();
        裂伤状态();
        狂气状态();
        // Nothing to count down until a status is set again (its setter wakes the unit).
        if (frozen <= 0 && lacerationTimer <= 0 && crazy <= 0) SleepUpdates();
    }

    private static bool HasHero(int hero) => Damage.HasHero.Contains(hero);
    private static int Rank(int hero) => Damage.HeroRankOf(hero);

    public void GetDamage(int BulletType)
    {
        int a = Damage.BulletDamage(BulletType, ID);
        int b = 0;
        if (IsFrozen && Rank(1) >= 2 && HasHero(1))
        {
            b = 20;
            if (Damage.HasEquip.Contains(6)) b += Damage.EquipLevel(6);
        }
        if (TimeStopped && Rank(4) >= 4) b += 20;
        if (Crazy > 0 && Rank(10) >= 4 && HasHero(10)) b += 20;
        int d = IsRare ? 1 : Damage.Saturate(a + (long)b * a / 100);
        TakeDamage(BulletType, d);
    }

    public void GetLacerationDamage(int BulletType)
    {
        int a = Damage.BulletDamage(BulletType, ID);
        if (Rank(8) > 3 && HasHero(8)) a = Damage.Saturate(2L * a);
        TakeDamage(BulletType, IsRare ? 1 : a);
    }

    private void TakeDamage(int bulletType, int d)
    {
        Damage.RecordDamage(bulletType, d);
        HP -= d;
        if (HP <= 0)
        {
            OnDeath();
            return;
        }
        if (IsBoss > 0 && healthSlider != null) healthSlider.value = HP / MHP;
        if (healthCanvas != null && Data.Set1 == 1) ShowDamageNumber(d);
    }

    private void ShowDamageNumber(int d)
    {
        if (UI.DamageTxtPrefab == null || damageTextLayer == null) return;
        // Numbers come and go several times a second: they are reused, not rebuilt.
        var txt = Scene.Pool(UI.DamageTxtPrefab).Take(damageTextLayer);
        var world = Position;
        txt.transform.localPosition = new Vector3(world.X * Canvas.UnitsPerWorldUnit, world.Y * Canvas.UnitsPerWorldUnit, 0);
        var label = txt.GetComponent<Label>() ?? txt.GetComponentInChildren<Label>(true);
        if (label == null) return;
        // Made into text as it is drawn (a number no frame shows makes none).
        label.SetNumbers(d, 0, DamageNumberFormat);
        // The number outlives the unit: its flight runs on the number itself.
        (txt.GetComponent<DamageNumber>() ?? txt.AddComponent(new DamageNumber())).Begin(label);
    }

    // The text of each damage value shown lately: the same values come back hit after hit.
    private static readonly Dictionary<int, string> DamageTexts = new();
    private const int DamageTextsKept = 4096;

    private static readonly Func<double, double, string> DamageNumberFormat = static (d, _) => DamageText((int)d);

    private static string DamageText(int d)
    {
        if (DamageTexts.TryGetValue(d, out var text)) return text;
        if (DamageTexts.Count >= DamageTextsKept) DamageTexts.Clear();
        return DamageTexts[d] = Help.ShowNum(d);
    }

    public void SetFrozen(float time)
    {
        if (ID is 10 or 11 or 13) return;
        if (time > 0)
        {
            if (Damage.HasEquip.Contains(6))
            {
                int level = Damage.EquipLevel(6);
                time += level < 10 ? 0.1f * level : 1f;
            }
            Frozen += time;
            if (spriteRenderer != null) spriteRenderer.color = frozenColor;
        }
        else
        {
            Frozen = 0;
            if (spriteRenderer != null) spriteRenderer.color = normalColor;
        }
    }

    public void 冻结状态()
    {
        if (Frozen <= 0) return;
        Frozen -= Time.deltaTime;
        if (Frozen <= 0) SetFrozen(0);
    }

    public void GetLaceration(int Damage)
    {
        if (IsRare || LacerationTimer > 0) return;
        LacerationDamage = Damage;
        LacerationTimer = 2f;
        if (statusCanvas != null && lacerationIcon == null) lacerationIcon = AddStatusIcon(LacerationIconName, 1);
    }

    public void 裂伤状态()
    {
        if (LacerationTimer <= 0) return;
        LacerationTimer -= Time.deltaTime;
        if (LacerationTimer <= 0) EndLaceration();
    }

    public void EndLaceration()
    {
        int repeated = LacerationDamage;
        LacerationTimer = 0;
        LacerationDamage = 0;
        RemoveIcon(ref lacerationIcon);
        if (repeated > 0) GetLacerationDamage(repeated);
    }

    public void GetExorcism()
    {
        Exorcism = 1;
        if (statusCanvas != null && ExorcismIcon == null) ExorcismIcon = AddStatusIcon(ExorcismIconName, 2);
    }

    public void GetCrazy(float T, bool IsBomb)
    {
        if (Position.Y >= 3f) return;
        if (CrazyImmunity && !IsBomb) return;
        if (IsExtraBoss || IsRare) return;
        Crazy = T;
        CrazyImmunity = true;
        isMoving = false;
        StartCoroutine(MoveCrazy());
        if (statusCanvas != null && CrazyIcon == null) CrazyIcon = AddStatusIcon(CrazyIconName, 3);
    }

    public void 狂气状态()
    {
        if (Crazy <= 0) return;
        Crazy -= Time.deltaTime;
        if (Crazy <= 0) EndCrazy();
    }

    public void EndCrazy()
    {
        Crazy = 0;
        isMoving = true;
        RemoveIcon(ref CrazyIcon);
        开始移动();
    }

    public void GetTeleport()
    {
        if (Position.Y > 1f || TeleportImmunity) return;
        if (IsExtraBoss || IsRare) return;
        var from = Position;
        float lift = Rank(11) >= 2 ? 4f : 3f;
        Displace(new Vector3(0, lift, 0));
        TeleportEffect(from, Services.Random.Value > 0.5f, false);
        TeleportEffect(Position, Services.Random.Value > 0.5f, true);
        TeleportImmunity = true;
    }

    private void TeleportEffect(Vector3 at, bool flipX, bool flipY)
    {
        if (UI.传送特效Prefab == null) return;
        // Two a teleport: taken from the effect's pool, and parked again as its time is up.
        var effect = Scene.Pool(UI.传送特效Prefab).Take(at, transform.parent);
        var picture = effect.GetComponent<SpriteRenderer>() ?? effect.GetComponentInChildren<SpriteRenderer>(true);
        if (picture == null) return;
        picture.flipX = flipX;
        picture.flipY = flipY;
    }

    /// <summary>
    /// The picture of a status icon. Every unit's icons come from one pool of them, built ahead as a battle starts:
    /// a unit's first status takes one instead of building it in the middle of play, and units that never have a
    /// status carry none (building the three with each unit slowed a crowded battle down).
    /// </summary>
    public static readonly Template StatusIconTemplate = new("StatusIcon", static (scene, parent) =>
    {
        var go = new GameObject(scene, "StatusIcon", parent);
        go.AddComponent(new SpriteRenderer());
        return go;
    });

    /// <summary>
    /// A status icon under the status holder, placed in a row from the left after the icons shown. Each kind is
    /// taken once per unit and hidden when its status ends, so that a status that comes and goes takes nothing.
    /// </summary>
    private GameObject AddStatusIcon(string name, int entry)
    {
        var icon = keptIcons[entry];
        if (icon == null || icon.IsDestroyRequested || icon.IsDestroyed)
        {
            icon = keptIcons[entry] = Scene.Pool(StatusIconTemplate).Take(statusCanvas);
            icon.name = name;
        }
        int index = 0;
        foreach (var other in keptIcons)
            if (other != null && other != icon && other.activeSelf && !other.IsDestroyRequested) index++;
        icon.transform.localPosition = new Vector3(index * StatusIconSpacing, 0, 0);
        var sprite = entry < UI.StatustIcon.Length ? UI.StatustIcon[entry] : null;
        float scale = sprite != null && sprite.size.X > 0 ? StatusIconSize / sprite.size.X : 1f;
        icon.transform.localScale = new Vector3(scale, scale, 1);
        var picture = icon.GetComponent<SpriteRenderer>()!;
        picture.sprite = sprite;
        picture.sortingOrder = (spriteRenderer?.sortingOrder ?? 0) + 2;
        icon.SetActive(true);
        return icon;
    }

    // The icons built so far, by entry (1 laceration, 2 exorcism, 3 crazy); hidden while their status is off.
    private readonly GameObject?[] keptIcons = new GameObject?[4];

    private static void RemoveIcon(ref GameObject? icon)
    {
        if (icon != null && !icon.IsDestroyed) icon.SetActive(false);
        icon = null;
    }
}