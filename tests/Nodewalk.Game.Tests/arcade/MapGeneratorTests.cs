/*
 * Checks how the arcade map generator lays out its opening lanes, which kind of lane it hands out
 * next, and what a restart leaves in the scene. The tests build an ArcadeRig, often with a seed,
 * and read or set the generator's three counters, which hold what is left of the current floor,
 * water or road stretch. KindOf turns a lane into a kind, so a sequence of lanes can be compared
 * without looking at its models. The last test follows a single lane and records what its
 * observers hear as it enters and leaves the scene.
 */
namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;
using Nodewalk.Game.Contracts;

public class MapGeneratorTests
{
    public enum Kind { Floor, Road, River }

    /// <summary>
    /// The container component a lane carries decides its kind. A lane with none of the three
    /// throws, so a broken lane stops the test instead of passing as some kind.
    /// </summary>
    private static Kind KindOf(IPool lane)
    {
        var c = (Component)lane;
        if (c.GetComponent<ObstacleContainer>() is not null) return Kind.Floor;
        if (c.GetComponent<VehicleContainer>() is not null) return Kind.Road;
        if (c.GetComponent<PlatformContainer>() is not null) return Kind.River;
        throw new InvalidOperationException("Not a lane");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    [InlineData(12345)]
    public void The_opening_map_is_sixteen_lanes_from_minus_15_to_30_with_eight_floors_and_a_bare_start(int seed)
    {
        using var rig = new ArcadeRig(seed);
        var set = rig.Map.mapSet;

        Assert.Equal(16, set.Count);
        Assert.Equal(0, set.CurrentIndex);
        for (int i = 0; i < 16; i++)
        {
            var lane = (FloorPoolElement)set[i];
            // Lanes lie 3 units apart from z = -15: index 5 is the start lane at 0, and index 15
            // ends the set at 30.
            Assert.Equal(new Vector3(0, 0, -15 + 3 * i), lane.Transform.Position);
            Assert.True(lane.GameObject.ActiveSelf);
            Assert.True(lane.state);
            if (i < 8) Assert.Equal(Kind.Floor, KindOf(lane));
        }
        Assert.NotEqual(Kind.Floor, KindOf(set[8]));
        // One lane past the last one: 30 + 3.
        Assert.Equal(33, rig.Map.mapZ);

        // The lane at z = 0 must be clear both in its list of active obstacles and in the pool
        // they are drawn from.
        var start = rig.LaneAt(0).GetComponent<ObstacleContainer>()!;
        Assert.Empty(start.activeObstacles);
        Assert.DoesNotContain(start.pooler, p => p.IsActived());

        // Only the map set is in the scene.
        Assert.Equal(16, rig.AllPooledLanes().Count(l => l.GameObject.ActiveSelf));
        // 16 lanes in the scene out of 48 pooled leave 32 inactive.
        Assert.Equal(48, rig.AllPooledLanes().Count());
    }

    [Fact]
    public void Every_other_opening_floor_has_its_two_inner_border_pieces()
    {
        using var rig = new ArcadeRig(5);
        // The start lane at z = 0 is left out because it carries no obstacles at all.
        foreach (var lane in rig.Lanes().Take(8).Where(l => l.Transform.Position.Z != 0))
        {
            var xs = lane.GetComponent<ObstacleContainer>()!.activeObstacles
                .Select(o => ((FloorObstacle)o).obstacle.Transform.Position.X).ToList();
            Assert.Contains(-18f, xs);
            Assert.Contains(12f, xs);
        }
    }

    /// <summary>
    /// A counter at 1 means the lane handed out is the last of its stretch, so the same call must
    /// also roll the next stretch: a threat after floors, floors after a threat. A higher counter
    /// only goes down.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, Kind.Floor, "threat")]
    [InlineData(3, 0, 0, Kind.Floor, "")]
    [InlineData(0, 1, 0, Kind.River, "floor")]
    [InlineData(0, 3, 0, Kind.River, "")]
    [InlineData(0, 0, 1, Kind.Road, "floor")]
    [InlineData(0, 2, 0, Kind.River, "")]
    public void GetNext_hands_out_the_stretch_in_progress_and_rolls_the_next_when_it_ends(int floors, int waters, int roads, Kind kind, string rolls)
    {
        using var rig = new ArcadeRig();
        var g = rig.Generator;
        // The rolls are random, so the same starting counters are set again and tried 50 times on
        // one generator.
        for (int n = 0; n < 50; n++)
        {
            g.floorNumber = floors;
            g.waterNumber = waters;
            g.roadNumber = roads;

            var lane = g.GetNext();

            Assert.Equal(kind, KindOf(lane));
            switch (rolls)
            {
                case "threat":
                    Assert.Equal(0, g.floorNumber);
                    // Exactly one threat is rolled, so the larger counter on the next line is the
                    // length of that stretch.
                    Assert.True((g.waterNumber > 0) ^ (g.roadNumber > 0));
                    Assert.InRange(Math.Max(g.waterNumber, g.roadNumber), 1, 6);
                    break;
                case "floor":
                    Assert.InRange(g.floorNumber, 1, 5);
                    Assert.Equal(0, g.waterNumber);
                    Assert.Equal(0, g.roadNumber);
                    break;
                default:
                    // In the middle of a stretch one lane is used up and nothing is rolled: 3
                    // waters leave a total of 2.
                    Assert.Equal(floors + waters + roads - 1, g.floorNumber + g.waterNumber + g.roadNumber);
                    break;
            }
        }
    }

    [Fact]
    public void With_every_counter_at_0_GetNext_logs_and_hands_out_a_floor()
    {
        using var rig = new ArcadeRig();
        var g = rig.Generator;
        g.floorNumber = g.waterNumber = g.roadNumber = 0;

        var lane = g.GetNext();

        Assert.Equal(Kind.Floor, KindOf(lane));
        Assert.True(rig.H.Log.Contains(ArcadeMapGenerator.NoCountersLog));
        // The fallback floor rolls no new stretch, so the total stays 0.
        Assert.Equal(0, g.floorNumber + g.waterNumber + g.roadNumber);
    }

    [Fact]
    public void The_stream_alternates_floor_stretches_of_1_to_5_with_threat_stretches_of_1_to_6_of_one_kind()
    {
        using var rig = new ArcadeRig(99);
        var g = rig.Generator;
        var kinds = new List<Kind>();
        for (int i = 0; i < 3000; i++) kinds.Add(KindOf(g.GetNext()));

        // Cut the stream into runs of one kind; the first and last may be cut short.
        var runs = new List<(Kind kind, int length)>();
        foreach (var k in kinds)
        {
            // The tuples are values, so lengthening the last run means writing a new tuple in its
            // place.
            if (runs.Count > 0 && runs[^1].kind == k) runs[^1] = (k, runs[^1].length + 1);
            else runs.Add((k, 1));
        }
        for (int i = 1; i < runs.Count - 1; i++)
        {
            var (kind, length) = runs[i];
            if (kind == Kind.Floor) Assert.InRange(length, 1, 5);
            else
            {
                // Two threat stretches in a row would show up here as a run that can exceed 6, or
                // below as a threat whose neighbour is not a floor.
                Assert.InRange(length, 1, 6);
                Assert.Equal(Kind.Floor, runs[i - 1].kind);
                Assert.Equal(Kind.Floor, runs[i + 1].kind);
            }
        }
        // Both threats come up, in roughly even numbers, and every length is reached.
        var threats = runs.Skip(1).SkipLast(1).Where(r => r.kind != Kind.Floor).ToList();
        int rivers = threats.Count(r => r.kind == Kind.River);
        // The split is random, so the share of rivers may lie anywhere from 40 to 60 percent.
        Assert.InRange(rivers, threats.Count * 0.4, threats.Count * 0.6);
        Assert.Equal(6, threats.Where(r => r.kind == Kind.River).Max(r => r.length));
        Assert.Equal(6, threats.Where(r => r.kind == Kind.Road).Max(r => r.length));
        Assert.Equal(1, threats.Where(r => r.kind == Kind.River).Min(r => r.length));
        Assert.Equal(1, threats.Where(r => r.kind == Kind.Road).Min(r => r.length));
        var floors = runs.Skip(1).SkipLast(1).Where(r => r.kind == Kind.Floor).ToList();
        Assert.Equal(5, floors.Max(r => r.length));
        Assert.Equal(1, floors.Min(r => r.length));
        Assert.False(rig.H.Log.Contains(ArcadeMapGenerator.NoCountersLog));
    }

    [Fact]
    public void Restart_leaves_only_a_fresh_map_set_in_the_scene()
    {
        using var rig = new ArcadeRig(3);
        // Move the map on, so lanes of every pool have been in the scene.
        for (int i = 0; i < 40; i++) rig.Map.Shrink();
        var before = rig.Generator.currentMapFactory;

        var set = rig.Generator.Restart();

        // A restart keeps the same factory object, and the count of 16 active lanes below shows
        // that the lanes of the moved map have left the scene.
        Assert.Same(before, rig.Generator.currentMapFactory);
        Assert.Equal(16, set.Count);
        Assert.Equal(16, rig.AllPooledLanes().Count(l => l.GameObject.ActiveSelf));
        for (int i = 0; i < 16; i++)
        {
            Assert.True(((FloorPoolElement)set[i]).GameObject.ActiveSelf);
            // The positions start again from z = -15, however far the map had moved.
            Assert.Equal(-15 + 3 * i, ((Component)set[i]).Transform.Position.Z);
            if (i < 8) Assert.Equal(Kind.Floor, KindOf(set[i]));
        }
    }

    [Fact]
    public void A_lane_tells_its_observers_false_while_still_active_and_true_once_active_in_place()
    {
        using var rig = new ArcadeRig();
        var lane = rig.Spare(rig.Factory.floorPool);
        var heard = new List<(bool state, bool active, float z)>();
        // The probe reads the lane at the moment of the call, so the list shows whether it was
        // active and where it stood when observers were told.
        lane.AddObserver(new Probe(o => heard.Add(((bool)o, lane.GameObject.ActiveSelf, lane.Transform.Position.Z))));

        lane.AddToScene(new Vector3(0, 0, 300));
        lane.RemoveFromScene();

        // On removal the notice comes before the lane is switched off, so observers still find it
        // active and in place.
        Assert.Equal([(true, true, 300f), (false, true, 300f)], heard);
        Assert.False(lane.GameObject.ActiveSelf);
        // A lane does not support these two pool members and throws, so code that handles pooled
        // objects in general must not call them on lanes.
        Assert.Throws<NotImplementedException>(() => lane.IsActived());
        Assert.Throws<NotImplementedException>(() => lane.AddToScene(Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Passes each notice on to a delegate, so a test can listen without an observer class of its
    /// own.
    /// </summary>
    private sealed class Probe(Action<object> on) : IObserver
    {
        public void UpdateData(object o) => on(o);
    }
}
