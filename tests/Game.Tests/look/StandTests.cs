/*
 * Checks the spectator stand's seating and the follower that turns with a player's controller. The
 * stand tests share a builder that registers small figure templates, configures a stand and runs
 * two frames, after which the spawned list is read. Seat chances are fixed at the extremes or fed
 * from a list of draws, so the counts are exact. Positions are checked within the sideways
 * shuffle.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game.Tests;

public sealed class StandTests
{
    private static readonly string[] templates = ["F0", "F1", "F2", "F3", "F4"];

    /// <summary>A stand with five stand-in figures (a body with a renderer and a crowd animation) and its first child.</summary>
    private static SpectatorCtrl Stand(HeadlessHost host, Action<SpectatorCtrl> setUp)
    {
        var runtime = host.Runtime;
        foreach (var name in templates)
            runtime.Templates.Register(name, o =>
            {
                var body = new GameObject(o.Runtime, "Body");
                body.Transform.SetParent(o.Transform, false);
                body.AddComponent<MeshRenderer>().Mesh = Mesh.Box();
                o.AddComponent<CrowdAnimation>().body = body.Transform;
            });
        SpectatorCtrl stand = null!;
        // The component is added and configured inside one Build call, and frames run only
        // afterwards, so the seats are filled from the finished settings.
        runtime.Build(() =>
        {
            var o = new GameObject(runtime, "Stand");
            new GameObject(runtime, "Placeholder").Transform.SetParent(o.Transform, false);
            stand = o.AddComponent<SpectatorCtrl>();
            stand.spectatorPref = templates;
            stand.mats = Enumerable.Range(0, 15).Select(i => new Material($"M{i}")).ToArray();
            // Runs last, so a test can override the templates and materials set above.
            setUp(stand);
        });
        host.RunFrames(2);
        return stand;
    }

    [Fact]
    public void Certain_seats_are_all_taken_by_dressed_playing_figures_never_of_the_second_template()
    {
        using var host = new HeadlessHost(seed: 7);
        // 20 seats by 10 rows at a 100% chance gives exactly 200 figures.
        var stand = Stand(host, s => { s.angle = 0f; s.peopleX = 20; s.peopleZ = 10; s.people_probability = 100f; });

        Assert.Equal(200, stand.spawned.Count);
        // Over 200 figures, an even pick from all five templates would almost surely include F1,
        // so its absence is no accident.
        Assert.DoesNotContain(stand.spawned, f => f.Name == "F1(Clone)");
        Assert.All(stand.spawned, f =>
        {
            Assert.Contains(f.GetComponentInChildren<MeshRenderer>()!.Material, stand.mats);
            Assert.True(f.GetComponent<CrowdAnimation>()!.IsPlaying);
        });
        Assert.False(stand.Transform.GetChild(0).GameObject.ActiveSelf);
        // Grid corners: the first seat at the left of row 0, the last at the right of the last row (within the sideways shuffle).
        var first = stand.spawned[0].Transform.LocalPosition;
        Assert.InRange(first.X, -stand.sizeX / 2f - 0.2f, -stand.sizeX / 2f + 0.2f);
        // Rows count from 0, so the tenth lies nine row steps back. The shuffle does not touch
        // this axis.
        Assert.Equal(stand.sizeZ * 9, stand.spawned[^1].Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void No_chance_takes_only_the_seats_whose_draw_is_exactly_zero()
    {
        using var host = new HeadlessHost();
        // At a chance of 0 the draws at positions 0, 3 and 5 pass and 0.001 already fails, which
        // gives three figures. The list has one draw per seat, so a seventh would throw.
        float[] draws = [0f, 0.001f, 50f, 0f, 100f, 0f];
        int next = 0;
        var stand = Stand(host, s =>
        {
            s.angle = 0f; s.peopleX = 3; s.peopleZ = 2; s.people_probability = 0f;
            s.seatDraw = () => draws[next++];
        });

        Assert.Equal(6, next);
        Assert.Equal(3, stand.spawned.Count);
    }

    [Fact]
    public void An_arc_row_of_one_seat_sits_at_the_middle_of_the_arc_facing_its_centre()
    {
        using var host = new HeadlessHost();
        var stand = Stand(host, s =>
        {
            s.angle = 60f; s.peopleX = 1; s.angle_peopleX_min = 1f; s.peopleZ = 2; s.rotAxis = 1.8f; s.sizeZ = -1f; s.sizeY = 0.35f;
        });

        Assert.Equal(2, stand.spawned.Count);
        for (int r = 0; r < 2; r++)
        {
            var p = stand.spawned[r].Transform.LocalPosition;
            Assert.InRange(p.X, -0.2001f, 0.2001f);
            Assert.Equal(0.35f * r, p.Y, 4);
            // Row r lies on a circle of radius 1.8 + r around z = 1.8, because a negative sizeZ
            // widens the rows. Row 0 is therefore at z = 0 and row 1 at z = -1.
            Assert.Equal(1.8f - (1.8f + r), p.Z, 4);
            var facing = Vector3.Transform(Vector3.UnitZ, stand.spawned[r].Transform.LocalRotation);
            Assert.True(facing.Z > 0.999f, "faces the arc's centre");
        }
    }

    [Theory]
    [InlineData("Player1_M(Clone)", false)]
    [InlineData("Player_ST(Clone)", true)]
    public void SpawnMove_turns_only_with_the_single_play_rigs_controller(string rigName, bool turns)
    {
        using var host = new HeadlessHost();
        var follower = new GameObject(host.Runtime, "Follower").AddComponent<SpawnMove>();
        // The follower runs before any rig exists, so it must cope with having no target and still
        // pick one up later.
        host.RunFrames(3);
        var rig = new GameObject(host.Runtime, rigName);
        var controller = new GameObject(host.Runtime, "Controller0");
        controller.Transform.SetParent(rig.Transform, false);
        controller.Transform.Rotation = Euler.FromDegrees(10f, 40f, 0f);

        host.RunFrames(3);

        Assert.Equal(turns, follower.trans_Target == controller.Transform);
        // A quaternion and its negative are the same turn, hence the absolute value. A dot of
        // 0.9999 allows about 1.6 degrees of difference.
        float dot = MathF.Abs(Quaternion.Dot(follower.Transform.Rotation, controller.Transform.Rotation));
        Assert.Equal(turns, dot > 0.9999f);
    }
}
