/*
 * Checks what hits do to an enemy beyond plain damage (freezing, laceration, madness, teleport,
 * exorcism), the status icons and floating damage numbers they show, and the value and pickup of
 * drops. Each test builds its own BattleScene, puts levels and ranks into b.Data, fills the static
 * Damage and TargetEM members it needs, calls the unit or item directly, and then lets b.Run or
 * b.Host.Step move time on. Setup has to come before the hit, because damage and durations depend
 * on that state. The scene is disposed when the test ends.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Battle;

public class StatusAndDropTests
{
    // A unit keeps the icon of a status it has had, hidden while the status is off.
    private static bool ShowsIcon(Enemy unit, string name) => unit.statusCanvas!.Find(name) is { } icon && icon.gameObject.activeSelf;

    /// <summary>
    /// The caller owns the returned battle and must dispose it. The unit is already spawned when
    /// this returns, so heroes, equipment and ranks added afterwards affect hits but not the spawn.
    /// </summary>
    private static (BattleScene B, Enemy Unit) Target(int type = 0, float y = 0, bool heroes = false)
    {
        var b = new BattleScene(heroes);
        b.StartScripted();
        var unit = b.Spawn(type, new Vector3(0, y, 0), lv: 20);
        // A million hit points keep the unit alive through ordinary hits, and a float still holds
        // whole numbers exactly at that size, so a check such as hp - 2 needs no tolerance.
        unit.HP = unit.MHP = 1e6f;
        return (b, unit);
    }

    [Fact]
    public void RareTypeTakesOneFromEveryHit()
    {
        var (b, unit) = Target(11);
        // A deconstructed tuple cannot be declared with using, so this second variable exists only
        // to dispose the battle at the end of the test.
        using var _ = b;
        float hp = unit.HP;
        unit.GetDamage(1001);
        unit.GetDamage(1);
        Assert.Equal(hp - 2, unit.HP);
        // The damage is booked per bullet id: two hits took 2 points in all, but only one of them
        // was made by 1001.
        Assert.Equal(1, Damage.BulletDamageStats[1001]);
    }

    [Fact]
    public void FreezesAddUpAndIceCrystalLengthensEach()
    {
        var (b, unit) = Target(y: 5);
        using var _ = b;
        unit.SetFrozen(3);
        unit.SetFrozen(3);
        Assert.Equal(6f, unit.Frozen);
        Damage.HasEquip.Add(6);
        b.Data.EquipLv[6] = 12;
        // Zero does not add nothing to the 6 seconds: it ends the freeze at once and gives the
        // unit its normal colour back.
        unit.SetFrozen(0);
        Assert.Equal(0f, unit.Frozen);
        Assert.Equal(unit.normalColor, unit.spriteRenderer!.color);
        unit.SetFrozen(3);
        unit.SetFrozen(3);
        // With the crystal at level 12 a freeze of 3 lasts 4 seconds, and the lengthening applies
        // per call, so two calls give 2 × 4 = 8.
        Assert.Equal(8f, unit.Frozen);
        b.Run(8.1f);
        Assert.Equal(0f, unit.Frozen);
        Assert.Equal(unit.normalColor, unit.spriteRenderer.color);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(13)]
    public void SomeTypesCannotBeFrozen(int type)
    {
        var (b, unit) = Target(type);
        using var _ = b;
        unit.SetFrozen(3);
        Assert.Equal(0f, unit.Frozen);
    }

    /// <summary>
    /// The bonuses are added, not multiplied: 20 for the freeze and 20 for the time stop make 140
    /// percent, where multiplying would give 144. The first row shows that rank 2 alone, without a
    /// freeze, adds nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 100)]
    [InlineData(true, 0, 0, 120)]
    [InlineData(true, 5, 0, 125)]   // plus the Ice Crystal's level in percent
    [InlineData(true, 0, 4, 140)]   // and the time-stop bonus of hero 4's rank 4
    public void FrozenEnemyTakesMoreFromHeroOneAtRankTwo(bool frozen, int iceCrystal, int hero4Rank, int percent)
    {
        var (b, unit) = Target();
        using var _ = b;
        b.Data.HeroRank[1] = 2;
        b.Data.HeroRank[4] = hero4Rank;
        Damage.HasHero.Add(1);
        if (iceCrystal > 0) { Damage.HasEquip.Add(6); b.Data.EquipLv[6] = iceCrystal; }
        if (frozen) unit.SetFrozen(3);
        // Any time left on this timer switches the time-stop bonus on, so one second is enough for
        // the single hit below.
        if (hero4Rank > 0) Damage.bomb4EffectTimer = 1;
        int a = Damage.BulletDamage(1, 0);
        float hp = unit.HP;
        unit.GetDamage(1);
        // The bonus is rounded down on its own and then added. With a = 30 and 125 percent that is
        // 30 + 25 * 30 / 100 = 30 + 7 = 37, so the expected value has to multiply before it
        // divides.
        Assert.Equal(a + (percent - 100) * a / 100, (int)(hp - unit.HP));
    }

    [Fact]
    public void BonusesOnTheLargestHitSaturateInsteadOfWrapping()
    {
        var (b, unit) = Target();
        using var _ = b;
        b.Data.HeroLv[1] = b.Data.HeroLv[8] = int.MaxValue;
        b.Data.HeroRank[1] = 2;
        b.Data.HeroRank[8] = 4;
        Damage.HasHero.Add(1);
        Damage.HasHero.Add(8);
        // The hits are as large as an int allows, so the usual million hit points would not do
        // here.
        unit.HP = unit.MHP = float.MaxValue;
        unit.SetFrozen(5);
        unit.GetDamage(1);           // +20 % while frozen
        unit.GetLacerationDamage(8); // doubled at rank 4
        // Checking the minimum covers both recorded hits at once: a sum that wrapped round would
        // be negative and would become the smallest value.
        Assert.Equal(int.MaxValue, Damage.BulletDamageStats.Values.Min());
    }

    [Fact]
    public void StatusIconsComeFromThePoolBuiltAtTheStartAndStayWithTheirUnit()
    {
        var (b, unit) = Target();
        using var _ = b;
        var icons = b.Scene.Pool(Enemy.StatusIconTemplate);
        // Counted before the first status, so the difference below is exactly what this unit
        // takes: one icon for laceration and one for exorcism.
        int ahead = icons.ParkedCount;
        Assert.True(ahead > 0);
        unit.GetLaceration(8);
        unit.GetExorcism();
        Assert.Equal(ahead - 2, icons.ParkedCount);
        var laceration = unit.statusCanvas!.Find(Enemy.LacerationIconName)!;
        var exorcism = unit.statusCanvas.Find(Enemy.ExorcismIconName)!;
        Assert.True(ShowsIcon(unit, Enemy.ExorcismIconName));
        Assert.NotEqual(laceration.localPosition, exorcism.localPosition);  // side by side
        Assert.Same(UI.StatustIcon[2], exorcism.gameObject.GetComponent<SpriteRenderer>()!.sprite);

        // A status that comes again shows the unit's own icon again: nothing more is taken.
        unit.EndLaceration();
        Assert.False(ShowsIcon(unit, Enemy.LacerationIconName));
        unit.GetLaceration(8);
        Assert.Same(laceration, unit.statusCanvas.Find(Enemy.LacerationIconName));
        Assert.Equal(ahead - 2, icons.ParkedCount);
    }

    [Fact]
    public void LacerationRepeatsTheHitOnceWithoutBonusesAndIgnoresAnother()
    {
        var (b, unit) = Target();
        using var _ = b;
        b.Data.HeroLv[8] = 1;
        unit.GetLaceration(8);
        unit.GetLaceration(6); // ignored: neither stacked nor refreshed
        Assert.Equal((8, 2f), (unit.LacerationDamage, unit.LacerationTimer));
        Assert.True(ShowsIcon(unit, Enemy.LacerationIconName));
        // Half of the two seconds pass, so the next laceration arrives while the first is still
        // running and must leave its source at 8.
        b.Run(1);
        unit.GetLaceration(6);
        Assert.Equal(8, unit.LacerationDamage);

        // The repeat is not raised by the freeze bonus.
        b.Data.HeroRank[1] = 2;
        Damage.HasHero.Add(1);
        unit.SetFrozen(5);
        float hp = unit.HP;
        // Together with the second before it this makes 2.05 seconds, just past the timer, so the
        // repeat has landed exactly once.
        b.Run(1.05f);
        // Bullet 8's plain damage is expected although the unit is frozen and hero 1 is at rank 2,
        // which would add 20 percent to a direct hit.
        Assert.Equal(Damage.BulletDamage(8, 0), (int)(hp - unit.HP));
        Assert.Equal(0f, unit.LacerationTimer);
        // The timer is already at zero here; the icon is checked only after one more frame.
        b.Host.Step();
        Assert.False(ShowsIcon(unit, Enemy.LacerationIconName));
    }

    [Theory]
    [InlineData(0, 3.2f, false, false)] // too high up the field
    [InlineData(0, 1.5f, false, true)]
    [InlineData(10, 0, false, false)]
    [InlineData(1001, 0, false, false)]
    public void MadnessByHeightAndType(int type, float y, bool isBomb, bool mad)
    {
        var (b, unit) = Target(type == 1001 ? 0 : type, y);
        using var _ = b;
        // This id is written over an ordinary unit of type 0 before the call, which shows that
        // GetCrazy looks at the ID at the moment of the hit.
        if (type == 1001) unit.ID = 1001;
        unit.GetCrazy(2, isBomb);
        Assert.Equal(mad, unit.Crazy > 0);
        Assert.Equal(mad, ShowsIcon(unit, Enemy.CrazyIconName));
    }

    [Fact]
    public void MadnessFromNormalAttacksComesOnceAndEndsInMovement()
    {
        var (b, unit) = Target(3, 1);
        using var _ = b;
        unit.GetCrazy(1, false);
        Assert.False(unit.isMoving);
        b.Run(1.1f);
        Assert.Equal(0f, unit.Crazy);
        Assert.True(unit.isMoving);
        b.Host.Step();
        Assert.False(ShowsIcon(unit, Enemy.CrazyIconName));
        // A second madness from a normal attack is refused although the first has run out, while
        // the bomb below still works: the once-only rule binds normal attacks alone.
        unit.GetCrazy(1, false);
        Assert.Equal(0f, unit.Crazy);
        unit.GetCrazy(1, true);
        Assert.Equal(1f, unit.Crazy);
    }

    /// <summary>
    /// The throw is 3 units, or 4 with hero 11 at rank 2: from 0.5 to 3.5 or 4.5. A row whose
    /// expected height equals its starting height stands for a unit that is not thrown.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 0, 1.5f)]  // above height 1: stays
    [InlineData(0, 0.5f, 0, 3.5f)]
    [InlineData(0, 0.5f, 2, 4.5f)]  // hero 11 at rank 2 throws one unit further
    [InlineData(11, 0.5f, 0, 0.5f)]
    public void TeleportThrowsBackUpOnce(int type, float y, int rank11, float expected)
    {
        var (b, unit) = Target(type, y);
        using var _ = b;
        b.Data.HeroRank[11] = rank11;
        unit.GetTeleport();
        if (expected == y)
        {
            Assert.False(unit.TeleportImmunity);
            // The unit may sit up to 0.1 lower than it was placed, but never higher, which a throw
            // would cause.
            Assert.InRange(unit.transform.position.Y, y - 0.1f, y);
            return;
        }
        Assert.Equal(expected, unit.transform.position.Y, 3);
        Assert.True(unit.TeleportImmunity);
        // One throw leaves two effects in the scene.
        Assert.Equal(2, b.Count<SelfDestroy>());
        // Back at a height from which the first throw was allowed, only the immunity can be what
        // refuses the second.
        unit.transform.position = new Vector3(0, 0, 0);
        unit.GetTeleport();
        Assert.Equal(0f, unit.transform.position.Y);
    }

    /// <summary>The effects come from a pool: taken again, they must still go after their half second.</summary>
    [Fact]
    public void TeleportEffectsGoAfterTheirTimeEachTimeTheyAreShown()
    {
        var (b, unit) = Target(0, 0.5f);
        using var _ = b;
        // Parked effects are inactive and others may be waiting for destruction, so both kinds are
        // left out and only visible ones count.
        int Shown() => b.Scene.FindAll<SelfDestroy>().Count(e => e.gameObject.activeInHierarchy && !e.gameObject.IsDestroyRequested);
        var effects = new HashSet<SelfDestroy>();
        for (int round = 0; round < 2; round++)
        {
            // A unit can be thrown only once, so each round needs a fresh one.
            var next = b.Spawn(0, new Vector3(0, 0.5f, 0), lv: 20);
            next.GetTeleport();
            Assert.Equal(2, Shown());
            foreach (var e in b.Scene.FindAll<SelfDestroy>()) if (e.gameObject.activeInHierarchy) effects.Add(e);
            b.Run(0.4f);
            Assert.Equal(2, Shown());
            b.Run(0.2f);
            Assert.Equal(0, Shown());
        }
        // The set gathers the effects of both rounds. Two distinct objects mean that the second
        // round reused the first round's pair; new ones would make four.
        Assert.Equal(2, effects.Count);
    }

    [Fact]
    public void ExorcismMarksWithItsIcon()
    {
        var (b, unit) = Target();
        using var _ = b;
        unit.GetExorcism();
        Assert.Equal(1, unit.Exorcism);
        Assert.True(ShowsIcon(unit, Enemy.ExorcismIconName));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void DamageNumbersFloatAndFadeOnlyWhenSwitchedOn(int set1, int shown)
    {
        var (b, unit) = Target();
        using var _ = b;
        b.Data.Set1 = set1;
        unit.GetDamage(1);
        var numbers = b.Scene.FindAll<Label>().Where(l => l.gameObject.Name == "DamageTxt(Clone)").ToList();
        Assert.Equal(shown, numbers.Count);
        if (shown == 0) return;
        var number = numbers[0];
        Assert.Equal(Help.ShowNum(Damage.BulletDamage(1, 0)), number.text);
        var p0 = number.transform.localPosition;
        // The numbers live in canvas units, 120 to one world unit, so the unit's height is scaled
        // before comparing.
        Assert.Equal(unit.transform.position.Y * 120, p0.Y, 0);
        b.Run(1);
        Assert.InRange(number.transform.localPosition.Y - p0.Y, 100, 125);
        // One second is about half of the flight, so about half of the opacity is left. The
        // further 1.1 seconds below carry it past the end.
        Assert.InRange(number.color.a, 0.4f, 0.6f);
        b.Run(1.1f);
        // Gone from the screen, parked for the next number rather than destroyed.
        Assert.False(number.gameObject.activeInHierarchy);
        Assert.DoesNotContain(number, b.Scene.FindAll<Label>());
    }

    [Fact]
    public void AReusedDamageNumberShowsAfreshAtTheNextHitOnTop()
    {
        var (b, unit) = Target();
        using var _ = b;
        b.Data.Set1 = 1;
        unit.GetDamage(1);
        var first = b.Scene.FindAll<Label>().Single(l => l.gameObject.Name == "DamageTxt(Clone)");
        b.Run(2.1f);
        // The unit is moved so that a reused label still standing at its old place would fail the
        // height check below.
        unit.transform.position += new Vector3(0, -1, 0);
        unit.GetDamage(1);
        unit.GetDamage(1);
        var shown = b.Scene.FindAll<Label>().Where(l => l.gameObject.Name == "DamageTxt(Clone)").ToList();
        Assert.Equal(2, shown.Count);
        Assert.Same(first, shown[0]);                       // the parked one came back for the first of the two
        Assert.Equal(1f, first.color.a);
        Assert.Equal(unit.transform.position.Y * 120, first.transform.localPosition.Y, 0);
        var layer = first.transform.parent!;
        Assert.Same(shown[1].transform, layer.GetChild(layer.childCount - 1));   // the newest is drawn last
    }

    // A unit hit twice with damage numbers on: the battle and the two numbers' labels, in the order they began.
    private static (BattleScene B, Label First, Label Second) TwoDamageNumbers()
    {
        // Disposal passes on to the caller together with the battle, so no using stands here.
        var (b, unit) = Target();
        b.Data.Set1 = 1;
        unit.GetDamage(1);
        unit.GetDamage(1);
        var numbers = b.Scene.FindAll<Label>().Where(l => l.gameObject.Name == "DamageTxt(Clone)").ToList();
        return (b, numbers[0], numbers[1]);
    }

    [Fact]
    public void ADamageNumberStopsWhileItsLayerIsHiddenAndOneLetGoEarlyLeavesTheOthersFlying()
    {
        var (b, first, second) = TwoDamageNumbers();
        using var _ = b;
        var layer = first.transform.parent!.gameObject;
        b.Run(0.5f);
        float y = first.transform.localPosition.Y;
        layer.SetActive(false);
        b.Run(3f);                                     // longer than a whole flight
        layer.SetActive(true);
        // Three seconds passed without the slightest movement, hence the exact comparison: a
        // hidden layer halts the flights instead of letting them catch up later.
        Assert.Equal(y, first.transform.localPosition.Y);
        b.Scene.Release(first.gameObject);             // taken off by someone else mid-flight
        b.Run(1f);
        Assert.True(second.gameObject.activeInHierarchy);
        // The second number has flown 0.5 + 1 = 1.5 of about 2 seconds, which leaves an alpha near
        // 0.25. The hidden time does not count.
        Assert.InRange(second.color.a, 0.1f, 0.4f);
        b.Run(0.7f);
        Assert.False(second.gameObject.activeInHierarchy);
        // The number released early must have left the count too, not only the one that finished.
        Assert.Equal(0, layer.GetComponent<DamageNumberFlights>()!.Count);
    }

    [Fact]
    public void ANumberOutOfItsFlightKeepsTheColourOfItsLastStep()
    {
        var (b, first, second) = TwoDamageNumbers();
        using var _ = b;
        b.Run(0.5f);
        b.Scene.Release(first.gameObject);
        var letGo = first.color;
        // A quarter of the flight is over, so about 0.75 is left. This colour must now stay as it
        // is, because the label no longer belongs to a flight.
        Assert.InRange(letGo.a, 0.7f, 0.8f);
        float flying = second.color.a;
        b.Run(0.5f);
        // The other flight went on fading; the one let go is not taken for it (nor for any later flight).
        Assert.True(second.color.a < flying);
        Assert.Equal(letGo, first.color);
        b.Run(1.2f);
        var ended = second.color;
        Assert.False(second.gameObject.activeInHierarchy);
        Assert.InRange(ended.a, 0f, 0.02f);
        b.Run(0.5f);
        Assert.Equal(ended, second.color);
    }

    [Fact]
    public void HundredsOfDamageNumbersEndInTheOrderTheyBegan()
    {
        var (b, unit) = Target();
        using var _ = b;
        b.Data.Set1 = 1;
        var begun = new List<GameObject>();
        DamageNumberFlights? flights = null;
        // Two hits a frame for a while (the ring wraps round), then eight a frame: several hundred fly at once, and
        // the ring grows while its oldest flights are no longer at its start.
        for (int frame = 0; frame < 720; frame++)
        {
            for (int k = 0; k < (frame < 600 ? 2 : 8); k++)
            {
                unit.GetDamage(1);
                // A new number becomes the layer's last child, which is how the one just begun is
                // found without searching the scene.
                var layer = unit.damageTextLayer!;
                begun.Add(layer.GetChild(layer.childCount - 1).gameObject);
            }
            flights ??= unit.damageTextLayer!.gameObject.GetComponent<DamageNumberFlights>();
            b.Host.Step();
            // The flights still up are exactly the newest ones: the rest ended, oldest first (an ended number comes
            // back for a later hit, so a flight is up while its number is shown and has begun no later one).
            var latest = new Dictionary<GameObject, int>();
            // A later index overwrites an earlier one, so a reused label keeps only its newest
            // start and is not counted twice.
            for (int i = 0; i < begun.Count; i++) latest[begun[i]] = i;
            var up = Enumerable.Range(0, begun.Count).Where(i => latest[begun[i]] == i && begun[i].activeInHierarchy).ToList();
            // The indices ascend without repeats, so checking the first one proves there is no
            // gap. With 10 begun and 4 up it must be 6, which leaves only 6, 7, 8 and 9.
            Assert.True(up.Count > 0 && up[0] == begun.Count - up.Count, $"frame {frame}");
            Assert.Equal(up.Count, flights!.Count);
        }
        // The last 120 frames began 120 × 8 = 960 numbers, and a flight lasts about that many
        // frames.
        Assert.InRange(flights!.Count, 900, 1000);
        b.Run(2.2f);
        Assert.Equal(0, flights.Count);
        Assert.DoesNotContain(begun, n => n.activeInHierarchy);
    }

    [Fact]
    public void DamageNumbersAreDrawnBelowTheHud()
    {
        var (b, unit) = Target();
        using var _ = b;
        b.Data.Set1 = 1;
        unit.GetDamage(1);
        var number = b.Scene.FindAll<Label>().Single(l => l.gameObject.Name == "DamageTxt(Clone)").transform;
        var canvas = b.Host.Find("UICanvas")!.transform;
        // Sibling indices can be compared only under the same parent, so both the number and each
        // HUD item are followed up to the direct child of the canvas.
        var layer = number;
        while (layer.parent != canvas) layer = layer.parent!;
        // The canvas draws its children in order: everything after the numbers' layer covers them.
        foreach (var hud in new[] { "TopBar", "LifeSlider", "SpellCardTxt", "HeroAreaUI1", "战斗中显示" })
        {
            var item = b.Host.Find(hud)!.transform;
            while (item.parent != canvas) item = item.parent!;
            Assert.True(layer.GetSiblingIndex() < item.GetSiblingIndex(), hud);
        }
    }

    /// <summary>
    /// Level 5 is worth 2.0. Workshop 3 with Lucky Cat 2 raises Score to 3.0, and the barrier
    /// doubles that to 6.0. The night rows sit at the edges of its steps: 3.0 at 40, 2.5 from 41
    /// and no bonus at 81.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 0, 0, 1.0)]
    [InlineData(5, 0, 0, 0, 0, 0, 0, 2.0)]
    [InlineData(5, 0, 3, 2, 0, 0, 0, 3.0)]
    [InlineData(5, 0, 3, 2, 1, 0, 0, 6.0)]
    [InlineData(5, 1, 0, 2, 0, 0, 0, 2.0)]   // Lucky Cat does not raise Power
    [InlineData(5, 0, 0, 0, 0, 1, 40, 3.0)]  // night trait on Hard, buff 0.16
    [InlineData(5, 0, 0, 0, 0, 1, 41, 2.5)]
    [InlineData(5, 0, 0, 0, 0, 1, 81, 2.0)]
    public void DropValues(int lv, int type, int workshop, int luckyCat, int barrier, int night, int nightTime, double value)
    {
        using var b = new BattleScene();
        b.Data.NowHard = 3;
        b.Data.BuildLv[5] = workshop;
        b.Data.EquipLv[3] = luckyCat;
        if (luckyCat > 0) Damage.HasEquip.Add(3);
        // The flag becomes a running time of 5 or 0 seconds; the barrier counts while time is
        // left.
        Damage.VelmoraTimer = barrier * 5;
        b.Data.Model2 = night;
        b.Data.NightTime = nightTime;
        Assert.Equal(value, Enemy.DropValue(lv, type), 6);
    }

    [Fact]
    public void TwoSweepsStartOneFlightAndThePickupCreditsOnce()
    {
        using var b = new BattleScene();
        var go = b.Scene.Instantiate(UI.DropItemPrefab, new Vector3(0, -3, 0));
        var item = go.GetComponent<DropItem>()!;
        item.Type = 1;
        item.Val = 2.5;
        // The item is made by hand here, so the test itself must enter it in the list that the
        // pickup later clears.
        TargetEM.DropItemList.Add(item);
        item.StartMoving();
        b.Host.Step();
        // This second call comes while the item is already flying. A second flight could credit it
        // again and give 5 instead of 2.5.
        item.StartMoving();
        b.Run(1);
        Assert.Equal(2.5, b.Data.PowerPoint);
        Assert.True(go.IsDestroyed);
        Assert.Empty(TargetEM.DropItemList);
        Assert.Same(UI.ItemgetSound, UI.audioSource.clip);
    }

    [Fact]
    public void UnknownDropKindIsRemovedWithoutCredit()
    {
        using var b = new BattleScene();
        // Created right at the collection point, the item has no way to fly, so StartMoving
        // finishes it without a single frame being run.
        var go = b.Scene.Instantiate(UI.DropItemPrefab, UI.回收点.transform.position);
        var item = go.GetComponent<DropItem>()!;
        item.Type = 7;
        item.Val = 9;
        TargetEM.DropItemList.Add(item);
        item.StartMoving();
        Assert.Empty(TargetEM.DropItemList);
        Assert.Equal((0.0, 0.0), (b.Data.ScorePoint, b.Data.PowerPoint));
    }
}
