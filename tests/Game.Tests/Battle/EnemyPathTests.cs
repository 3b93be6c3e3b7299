using System.Numerics;
using Wavekeeper.Game;
using Xunit;

namespace Wavekeeper.Tests.Battle;

/// <summary>Movement that outside forces (the base's push-back, a teleport) interrupt must carry on from where they leave the unit.</summary>
public class EnemyPathTests
{
    [Fact]
    public void AHeavyJumperMovesAgainAfterEveryPushBack()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var frozen = new List<float>();
        // Start heights a little apart, so that the push-back lands at every moment of the hop loop.
        for (int i = 0; i < 20; i++)
        {
            float start = -3.2f - 0.053f * i;
            Damage.Life = Damage.LifeMax = 1e6f; // the base outlasts every contact
            var unit = b.Spawn(1, new Vector3(0, start, 0));
            for (int f = 0; f < 600 && !unit.isBaseDamaged; f++) b.Host.Step();
            Assert.True(unit.isBaseDamaged);
            b.Run(0.6f);
            float afterPush = unit.transform.position.Y;
            b.Run(3f);
            Assert.True(b.InBattle);
            if (unit.transform.position.Y > afterPush - 0.5f) frozen.Add(start);
            b.Scene.Destroy(unit.gameObject);
            TargetEM.enemyList.Clear();
            b.Host.Step();
        }
        Assert.Empty(frozen);
    }

    [Fact]
    public void ATeleportDuringAHopIsKeptAndTheHopGoesOnFromThere()
    {
        using var b = new BattleScene();
        b.StartScripted();
        var unit = b.Spawn(0, new Vector3(0, 0, 0)); // type 0 hops 0.3 high, 0.9 down per hop at speed 3
        b.Host.Step(4); // inside the rise of the first hop
        float before = unit.transform.position.Y;
        unit.GetTeleport();
        Assert.True(unit.TeleportImmunity);
        Assert.Equal(before + 3f, unit.transform.position.Y, 3);
        b.Run(0.4f);
        // The hop lands about one hop's drop below the teleported height, not back at the old landing point.
        Assert.InRange(unit.transform.position.Y, before + 3f - 1.5f, before + 3.5f);
    }
}
