/*
 * Checks the static queries of TargetEM against enemies placed by hand on a bare scene. The enemy
 * list and the closest target are static, so the constructor and Dispose both reset them and no
 * test case sees another's enemies. Place fills the list, CommonTarget recomputes the shared
 * target and reads it back, and Name turns a result into an object name, or null for no target.
 */
using System.Numerics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Targets;

public sealed class TargetQueryTests : IDisposable
{
    private readonly TestServices services = new();
    private readonly Scene scene;

    public TargetQueryTests()
    {
        scene = new Scene(services);
        TargetEM.enemyList.Clear();
        TargetEM.ClosestTarget = null;
    }

    public void Dispose()
    {
        TargetEM.enemyList.Clear();
        TargetEM.ClosestTarget = null;
        services.Dispose();
    }

    /// <summary>An enemy placed by hand; its object stays inactive so only position and HP matter.</summary>
    private Enemy Place(string name, float x, float y, float hp = 100, float z = 0, bool list = true)
    {
        var go = new GameObject(scene, name);
        go.SetActive(false);
        go.transform.position = new Vector3(x, y, z);
        var e = go.AddComponent<Enemy>();
        e.HP = hp;
        // With list false the caller adds the enemy itself, so list order can differ from creation
        // order.
        if (list) TargetEM.enemyList.Add(e);
        return e;
    }

    private static string? Name(Transform? t) => t?.gameObject.Name;

    private static string? CommonTarget()
    {
        TargetEM.UpdateClosestTarget();
        return Name(TargetEM.ClosestTarget);
    }

    [Fact]
    public void CommonTargetIsTheLowestEnemyAndTiesGoToTheOneListedFirst()
    {
        var a = Place("a", -2, 1, list: false);
        var b = Place("b", 2, 1, list: false);
        Place("high", 0, 3);
        // Both stand at y = 1. Listing b first although a was created first shows that list order
        // breaks the tie, not creation order or x.
        TargetEM.enemyList.Add(b);
        TargetEM.enemyList.Add(a);
        Assert.Equal("b", CommonTarget());
    }

    /// <summary>
    /// The ceiling is exclusive: 5.49 can be targeted and 5.5 cannot. There is no matching floor,
    /// as -9 still counts.
    /// </summary>
    [Theory]
    [InlineData(5.5f, null)]
    [InlineData(7f, null)]
    [InlineData(5.49f, "only")]
    [InlineData(-9f, "only")]
    public void EnemyAtOrAboveTheCeilingIsNeverTheCommonTarget(float y, string? expected)
    {
        Place("only", 0, y);
        Assert.Equal(expected, CommonTarget());
    }

    [Fact]
    public void DeadOrDestroyedEnemiesAreSkippedByEveryQuery()
    {
        // Each skipped enemy would win a query if it counted: "zero" is the lowest and sits on the
        // bullet's point, and "gone" has the most HP.
        Place("zero", 0, -4, hp: 0);
        Place("negative", 0, -3, hp: -50);
        var gone = Place("gone", 0, -2, hp: 9999);
        scene.Destroy(gone.gameObject);
        scene.RunFrame(1 / 60f, 1 / 60f);
        Assert.True(gone.gameObject.IsDestroyed);
        Place("alive", 0, 2, hp: 10);

        Assert.Equal("alive", CommonTarget());
        Assert.Equal("alive", Name(TargetEM.BulletClosestTarget(new Vector3(0, -4, 0))));
        Assert.Equal("alive", Name(TargetEM.GetHighestHPEnemy()));
        services.ScriptedRandom.Ints.Enqueue(0);
        Assert.Equal("alive", Name(TargetEM.GetRandomEnemy()));
    }

    [Fact]
    public void QueriesOnAnEmptyFieldReturnNoneAndClearAStaleTarget()
    {
        var e = Place("last", 0, 0);
        Assert.Equal("last", CommonTarget());
        // The enemy stays in the list with no HP, so the update itself has to replace the stale
        // target with null.
        e.HP = 0;
        Assert.Null(CommonTarget());
        Assert.Null(TargetEM.BulletClosestTarget(Vector3.Zero));
        Assert.Null(TargetEM.GetHighestHPEnemy());
        Assert.Null(TargetEM.GetRandomEnemy());
    }

    [Fact]
    public void NearestToAPointMeasuresInThreeDimensionsWithoutHeightLimit()
    {
        Place("flat", 0, 3, z: 0);
        Place("deep", 0, 2, z: 5);
        Place("sky", 0, 8.5f);
        Place("tie", 0, 3, z: 0);
        // From y = 2, "flat" is 1 away and "deep" is 5 away in z alone; "tie" is equally near but
        // listed later. "sky" wins the second query from above the common target's ceiling.
        Assert.Equal("flat", Name(TargetEM.BulletClosestTarget(new Vector3(0, 2, 0))));
        Assert.Equal("sky", Name(TargetEM.BulletClosestTarget(new Vector3(0, 8, 0))));
    }

    [Fact]
    public void HighestHpTiesGoToTheOneListedFirst()
    {
        Place("weak", 0, 0, hp: 5);
        Place("strongA", 0, 1, hp: 800);
        Place("strongB", 0, 2, hp: 800);
        Assert.Equal("strongA", Name(TargetEM.GetHighestHPEnemy()));
    }

    [Fact]
    public void RandomEnemyIndexesTheLivingEnemiesInListOrder()
    {
        Place("a", 0, 0);
        Place("dead", 0, 0, hp: 0);
        Place("b", 0, 0);
        Place("c", 0, 0);
        // The living are a, b, c, so index 1 is b and 2 is c. Counting the dead one would shift
        // both.
        services.ScriptedRandom.Ints.Enqueue(1);
        services.ScriptedRandom.Ints.Enqueue(2);
        Assert.Equal("b", Name(TargetEM.GetRandomEnemy()));
        Assert.Equal("c", Name(TargetEM.GetRandomEnemy()));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(7, 2)]
    [InlineData(12, 5)]
    [InlineData(5, -1)]
    public void HeroSlotIsTheFirstIndexHoldingTheHero(int hero, int slot)
    {
        var data = new GameData();
        // Hero 7 stands at 2 and 7 and gives 2; 0 finds the first empty slot; 5 is absent and
        // gives -1.
        new[] { 0, 3, 7, 0, 0, 12, 0, 7 }.CopyTo(data.HeroSet, 0);
        UI.gameData = data;
        Assert.Equal(slot, TargetEM.自机位置(hero));
    }
}
