using System.Numerics;

namespace Bowling.Engine.Tests.Physics;

public class PairTableTests
{
    [Fact]
    public void The_library_still_lets_a_new_world_take_a_small_pair_table()
    {
        // Fails when a new version of the physics library moves or renames its pair table: the game would
        // then walk the library's 16,384 slots every step again (it logs a warning and carries on).
        var world = new Jitter2.World();
        Assert.True(PairTable.Shrink(world.DynamicTree), "the physics library's pair table is no longer where PairTable expects it");
        Assert.Equal((PairTable.Slots, 0), world.DynamicTree.HashSetInfo);

        using var host = new HeadlessHost();
        Assert.Equal(PairTable.Slots, host.Runtime.Physics.PairTableInfo.TotalSize);
        Assert.False(host.LogContains("pair table", LogLevel.Warning));
    }

    [Fact]
    public void A_crowd_with_more_pairs_than_the_small_table_holds_still_collides()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        PhysicsKit.Floor(rt);
        var balls = new List<Rigidbody>();
        // A block of 6 x 6 x 6 balls a hair apart: every neighbour, across faces and corners, is a potential pair.
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
                for (int z = 0; z < 6; z++)
                    balls.Add(PhysicsKit.Ball(rt, new Vector3(x * 0.21f, 0.11f + y * 0.21f, z * 0.21f), radius: 0.1f, mass: 1f));
        host.RunSeconds(0.5f);

        var (slots, pairs) = rt.Physics.PairTableInfo;
        Assert.True(pairs > PairTable.Slots / 2, $"only {pairs} pairs");
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        // Nothing fell through the floor or through another ball.
        Assert.All(balls, b => Assert.True(b.Position.Y > 0.09f, $"a ball sank to {b.Position.Y}"));
        float closest = float.MaxValue;
        for (int i = 0; i < balls.Count; i++)
            for (int j = i + 1; j < balls.Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(balls[i].Position, balls[j].Position));
        // Touching balls press in by a few millimetres; one missed pair would put two balls inside each other.
        Assert.True(closest > 0.18f, $"two balls {closest:F3} m apart");
    }
}
