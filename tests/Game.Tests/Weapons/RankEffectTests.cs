/*
 * Checks what a hero's rank changes by fielding the hero at a given rank and then hitting an
 * enemy, firing, or casting the card. Chance effects are made certain by queuing the roll in Ints
 * before the frame in which the shot lands, with values on both sides of each threshold. HitOnce
 * does this for shots laid directly on an enemy; other tests place or fire their own. The rank has
 * to be placed before the shot is made.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Weapons;

/// <summary>What the heroes' ranks change: the status effects of their shots, the knife's durability, the cards' cooldowns.</summary>
public class RankEffectTests
{
    private static readonly Vector3 At = new(0, 0.5f, 0);

    /// <summary>One shot of the class laid on a still enemy, with its one roll scripted.</summary>
    private static Enemy HitOnce(WeaponsScene w, Template template, int roll, int big = 1)
    {
        var enemy = w.AddEnemy(At, hp: 1e6f, big: big);
        // The roll has to be waiting before the step, since the hit draws it.
        w.Ints.Enqueue(roll);
        w.Shoot<Projectile>(template, At - new Vector3(0, 0.1f, 0), Vector3.Zero);
        w.Host.Step(2);
        // The code is read back instead of passed in, so the helper serves any class while still
        // requiring a single hit, on this enemy.
        var (code, hits) = w.OnlyAttack();
        Assert.Equal(1, hits);
        w.AssertHits((enemy, code, 1));
        return enemy;
    }

    [Theory]
    [InlineData(1, 1, false)] // rank 1 never freezes
    [InlineData(2, 9, true)]
    [InlineData(2, 10, false)]
    [InlineData(3, 10, false)]
    [InlineData(4, 19, true)]
    [InlineData(4, 20, false)]
    public void Hero1FreezesOnNineInAHundredFromRank2AndNineteenFromRank4(int rank, int roll, bool frozen)
    {
        using var w = new WeaponsScene();
        w.Place(1, 1, rank);
        var e = HitOnce(w, w.Fire.Bullet1Prefab, roll);
        // The roll must stay below the limit: at rank 2 a 9 freezes and a 10 does not.
        Assert.Equal(frozen, e.Frozen > 0);
    }

    [Theory]
    [InlineData(0, 1, false, 1f)]
    [InlineData(1, 25, true, 1f)]
    [InlineData(1, 26, false, 1f)]
    [InlineData(2, 25, true, 1.25f)]
    public void Hero8LaceratesFromRank1AndGrowsAtRank2(int rank, int roll, bool lacerated, float scale)
    {
        using var w = new WeaponsScene();
        w.Place(8, 1, rank);
        var blade = w.Shoot<Bullet8>(w.Fire.Bullet8Prefab, new Vector3(0, -1, 0), Vector3.UnitY);
        // Read before any frame has run, so the size must be set as the shot is made.
        Assert.Equal(scale, blade.transform.localScale.X);
        var e = w.AddEnemy(new Vector3(0, -0.5f, 0), hp: 1e6f);
        w.Ints.Enqueue(roll);
        w.Host.Step(10);
        Assert.Equal(lacerated, e.LacerationTimer > 0);
        Assert.Equal(lacerated ? 8 : 0, e.LacerationDamage);
    }

    [Theory]
    [InlineData(0, 30, 1, 3f)]
    [InlineData(0, 31, 1, 0f)]
    [InlineData(2, 30, 1, 4f)]  // rank 2 throws further
    [InlineData(2, 1, 2, 0f)]   // a big enemy is never thrown
    public void Hero11TeleportsSmallEnemiesOnThirtyInAHundred(int rank, int roll, int big, float lift)
    {
        using var w = new WeaponsScene();
        w.Place(11, 1, rank);
        var e = HitOnce(w, w.Fire.Bullet11Prefab, roll, big);
        // A throw adds its lift to the starting height: 0.5 + 3 = 3.5 at rank 0, and 4.5 at rank
        // 2.
        Assert.Equal(At.Y + lift, e.transform.position.Y, 3);
        Assert.Equal(lift > 0, e.TeleportImmunity);
    }

    [Fact]
    public void Hero2BelowRank3NeverMarks()
    {
        using var w = new WeaponsScene();
        w.Place(2, 1, 2);
        var e = w.AddEnemy(At, hp: 1e6f);
        Assert.NotEqual(WeaponsScene.OneHit(2, e), WeaponsScene.OneHit(2002, e));
        for (int i = 1; i <= 2; i++)
        {
            w.Shoot<Bullet2>(w.Fire.Bullet2Prefab, At - new Vector3(0, 0.1f, 0), Vector3.Zero);
            w.Host.Step(2);
            // The count is cumulative: two plain hits after the second turn, where a mark would
            // have changed the second one's code to 2002.
            w.AssertHits((e, 2, i));
        }
        Assert.Equal(0, e.Exorcism);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    public void KnivesLastFourHitsFromRank3(int rank, int durability)
    {
        using var w = new WeaponsScene();
        w.Place(4, 3, rank);
        // The knives need a target to be thrown at.
        w.AddEnemy(w.SlotPosition(3) + new Vector3(0, 6, 0));
        w.Fire.FireBullet4();
        // Assert.All passes on an empty list, so this makes sure that knives were thrown at all.
        Assert.NotEmpty(w.All<Bullet4>());
        Assert.All(w.All<Bullet4>(), b => Assert.Equal(durability, b.durability));
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 10)]
    [InlineData(3, 15)]
    [InlineData(4, 15)]
    [InlineData(5, 12)]
    [InlineData(6, 15)]
    [InlineData(7, 10)]
    [InlineData(8, 10)]
    [InlineData(9, 15)]
    [InlineData(10, 12)]
    [InlineData(11, 15)]
    [InlineData(12, 15)]
    public void EachCardPutsItsSlotOnItsOwnCooldown(int hero, int cooldown)
    {
        using var w = new WeaponsScene();
        w.Place(hero, 2);
        UI.useMain.isBattle = true;
        // Some cards refuse to cast without a target, so an enemy is present for all twelve.
        w.AddEnemy(new Vector3(0, 3, 0), hp: 1e6f);
        UI.useHeroData.HeroOnClick(2);
        Assert.Equal((cooldown, 4), (Damage.BombCD[2], Damage.SpellCard));
        Assert.Equal(new[] { GameNames.SpellCard(hero) }, w.Banners());
    }
}
