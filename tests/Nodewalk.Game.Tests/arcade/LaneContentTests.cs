/*
 * Checks what lanes put on themselves: obstacles on floors, vehicles on roads, platforms on
 * rivers. Most tests take a spare lane from the rig's pool and place it at z = 300 or beyond, far
 * from the map's own lanes, then read its pieces, speed and direction. Roads and rivers keep
 * running totals of speeds and lane counts in static fields that all lanes of the kind share, so
 * tests set or read those right around the call they check. Where exact draws matter, SeedWhere
 * finds a seed and the test sets it just before placing the lane.
 */
namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;

public class LaneContentTests
{
    /// <summary>A seed whose first draws, read from a twin of the shared generator, are the ones wanted.</summary>
    private static int SeedWhere(Func<GameRandom, bool> draws, int limit = 2_000_000)
    {
        // Tries seeds from 0 up, with a fresh generator for each, so the predicate sees the first
        // draws of that seed. It has to make the same Range calls in the same order as the code
        // under test, or the seed found will not give the wanted result.
        for (int seed = 0; seed < limit; seed++)
            if (draws(new GameRandom(seed))) return seed;
        throw new InvalidOperationException("No seed gives those draws");
    }

    /// <summary>
    /// Positions are taken relative to the lane and sorted, so the order of placing does not matter
    /// but a doubled piece would still show.
    /// </summary>
    private static List<float> PieceXs(ObstacleContainer floor)
        => floor.activeObstacles.Select(o => ((FloorObstacle)o).obstacle.Transform.Position.X - floor.Transform.Position.X).OrderBy(x => x).ToList();

    /// <summary>
    /// An inner obstacle stands at x = 3 × its draw, so -5 gives -15 and 3 gives 9, both inside the
    /// fixed borders at -18 and 12. The outer pieces are at -21 and 15. In the second case roll2 =
    /// 0 repeats p1, and just one piece stands at 0.
    /// </summary>
    [Theory]
    // c1 = 1 (no inner obstacle), c = 4 (no outer piece): the two fixed borders only.
    [InlineData(new[] { 1, 4 }, new float[] { -18, 12 })]
    // c1 = 3, c2 = 10, p1 = 0, roll2 = 0 (skipped), roll3 = 2, c = 3 (both outer pieces).
    [InlineData(new[] { 3, 10, 0, 0, 2, 3 }, new float[] { -21, -18, 0, 6, 12, 15 })]
    // c1 = 5, c2 = 8, p1 = -5, roll2 = 3, c = 1 (the outer piece on the left).
    [InlineData(new[] { 5, 8, -5, 3, 1 }, new float[] { -21, -18, -15, 9, 12 })]
    // c1 = 2 (no inner obstacle), c = 2 (the outer piece on the right).
    [InlineData(new[] { 2, 2 }, new float[] { -18, 12, 15 })]
    // c1 = 4, c2 = 6 (one obstacle only), p1 = 3, c = 5.
    [InlineData(new[] { 4, 6, 3, 5 }, new float[] { -18, 9, 12 })]
    public void A_floor_lane_places_its_pieces_from_its_draws(int[] draws, float[] xs)
    {
        // The ranges each draw comes from, in the order the lane draws them.
        static int Next(GameRandom r, int index, int c1, int c2) => index switch
        {
            0 => r.Range(1, 6),
            1 when c1 > 2 => r.Range(1, 11),
            1 => r.Range(1, 6),
            _ when c1 <= 2 => -99,
            _ when index == 2 => r.Range(-5, 4),
            _ when c2 == 10 && index <= 4 => r.Range(-5, 4),
            _ when c2 >= 7 && c2 <= 9 && index == 3 => r.Range(-5, 4),
            _ => r.Range(1, 6),
        };
        // Which range comes next depends on earlier draws, so the twin follows the lane's
        // branches. For 5, 8, -5, 3, 1: c1 = 5 leads to c2 = 8, which asks for two inner
        // positions, and the fifth draw is then the outer choice. A -99 matches no wanted draw and
        // rejects the seed.
        int seed = SeedWhere(r =>
        {
            for (int i = 0; i < draws.Length; i++)
                if (Next(r, i, draws[0], draws.Length > 1 ? draws[1] : 0) != draws[i]) return false;
            return true;
        });
        using var rig = new ArcadeRig();
        var lane = rig.Spare(rig.Factory.floorPool);
        var floor = lane.GetComponent<ObstacleContainer>()!;

        // Set after the rig is built and immediately before the lane is placed, so that nothing
        // else uses up the first draws.
        rig.H.World.Random.SetSeed(seed);
        lane.AddToScene(new Vector3(0, 0, 300));

        Assert.Equal(xs, PieceXs(floor));
        Assert.All(floor.activeObstacles, o =>
        {
            var go = ((FloorObstacle)o).obstacle;
            Assert.True(go.ActiveSelf);
            Assert.Equal("Wall", go.Tag);
            Assert.Equal(300f, go.Transform.Position.Z);
        });
    }

    [Fact]
    public void Floor_pieces_leave_for_the_origin_when_the_lane_leaves_and_come_back_in_template_order()
    {
        using var rig = new ArcadeRig();
        var lane = rig.Spare(rig.Factory.floorPool);
        var floor = lane.GetComponent<ObstacleContainer>()!;
        // Nine pieces, three of each template, repeating in the order Tree, Rock, Bush.
        Assert.Equal(9, floor.pooler.Count);
        var names = floor.pooler.Cast<FloorObstacle>().Select(o => o.obstacle.Name).ToList();
        Assert.Equal(["Tree", "Rock", "Bush", "Tree", "Rock", "Bush", "Tree", "Rock", "Bush"], names);

        lane.AddToScene(new Vector3(0, 0, 300));
        // A copy, because leaving the scene empties activeObstacles and the pieces have to be
        // checked after that.
        var placed = floor.activeObstacles.Cast<FloorObstacle>().ToList();
        lane.RemoveFromScene();

        Assert.Empty(floor.activeObstacles);
        Assert.All(placed, o =>
        {
            Assert.False(o.obstacle.ActiveSelf);
            Assert.Equal(Vector3.Zero, o.obstacle.Transform.Position);
        });
    }

    [Fact]
    public void The_first_road_lane_of_the_process_runs_at_11_to_16()
    {
        using var rig = new ArcadeRig();
        var speeds = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // Other lanes change these shared totals too, so every pass sets them back to a count
            // of 0 and a sum of 11.
            VehicleContainer.VEHICLE_SPEED_SUM = 11;
            VehicleContainer.VEHICLE_FLOOR_COUNT = 0;
            var lane = rig.Spare(rig.Factory.roadPool);
            lane.AddToScene(new Vector3(0, 0, 300));
            var road = lane.GetComponent<VehicleContainer>()!;
            speeds.Add(road.speed);
            Assert.Equal(1, VehicleContainer.VEHICLE_FLOOR_COUNT);
            // A placed road adds its speed to the sum and one to the count, and takes exactly the
            // same off when it leaves. With a speed of 14 the sum goes 11, 25, 11.
            Assert.Equal(11 + road.speed, VehicleContainer.VEHICLE_SPEED_SUM);
            lane.RemoveFromScene();
            Assert.Equal(0, VehicleContainer.VEHICLE_FLOOR_COUNT);
            Assert.Equal(11, VehicleContainer.VEHICLE_SPEED_SUM);
        }
        Assert.Equal([11, 12, 13, 14, 15, 16], speeds.Order());
    }

    [Fact]
    public void A_river_lane_below_an_average_above_7_runs_at_4_to_7()
    {
        using var rig = new ArcadeRig();
        var speeds = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // A sum of 30 over 3 lanes is an average of 10, which is above 7 and so calls for a
            // slow river.
            PlatformContainer.PLATFORM_SPEED_SUM = 30;
            PlatformContainer.PLATFORM_FLOOR_COUNT = 3;
            var lane = rig.Spare(rig.Factory.riverPool);
            lane.AddToScene(new Vector3(0, 0, 300));
            var river = lane.GetComponent<PlatformContainer>()!;
            speeds.Add(river.speed);
            Assert.Equal(4, PlatformContainer.PLATFORM_FLOOR_COUNT);
            lane.RemoveFromScene();
            Assert.Equal(3, PlatformContainer.PLATFORM_FLOOR_COUNT);
            Assert.Equal(30, PlatformContainer.PLATFORM_SPEED_SUM);
        }
        // Comparing the whole set checks both sides: no speed outside 4 to 7 came up, and none of
        // the four is missing after 60 lanes.
        Assert.Equal([4, 5, 6, 7], speeds.Order());
    }

    [Fact]
    public void A_road_close_in_speed_to_the_previous_one_runs_the_other_way_and_enters_from_the_right_turned_round()
    {
        // Direction draw 2 (+1), then a = 1: with the average above 11 the speed is 10.
        int seed = SeedWhere(r => r.Range(1, 3) == 2 && r.Range(0, 6) == 1);
        using var rig = new ArcadeRig();
        var lane = rig.Spare(rig.Factory.roadPool);
        var road = lane.GetComponent<VehicleContainer>()!;
        // The average is 24 / 1, above 11, which leads to speed 10. That is 2 away from the
        // previous 12, and the drawn direction +1 equals the previous one, so the road is turned
        // to -1.
        VehicleContainer.VEHICLE_SPEED_SUM = 24;
        VehicleContainer.VEHICLE_FLOOR_COUNT = 1;
        VehicleContainer.PREVIOUS_SPEED = 12;
        VehicleContainer.PREVIOUS_LEFT_RIGHT = 1;

        rig.H.World.Random.SetSeed(seed);
        lane.AddToScene(new Vector3(0, 0, 300));

        Assert.Equal(10, road.speed);
        Assert.Equal(-1, road.left_right);
        // The road stays empty for a second, then the first vehicle enters at x = 21, turned by 180°.
        rig.H.RunFor(0.9f);
        Assert.False(road.vehicleContainer.GameObject.ActiveSelf);
        Assert.DoesNotContain(road.pooler, v => v.IsActived());
        // The previous speed is still 12 here: a road becomes "the previous one" when its stream
        // starts, not when it is placed.
        Assert.Equal(12f, VehicleContainer.PREVIOUS_SPEED);
        rig.H.RunFor(0.15f);
        var first = road.pooler.Cast<VehicleBlock>().Single(v => v.IsActived());
        // The carrier's speed has the direction in its sign: 10 × -1.
        Assert.Equal(-10f, road.vehicleContainer.speed);
        Assert.Equal(10f, VehicleContainer.PREVIOUS_SPEED);
        Assert.Equal(-1, VehicleContainer.PREVIOUS_LEFT_RIGHT);
        // The vehicle has been moving for a small part of a second. Allowing 0.2 s at speed 10
        // gives the range from 19 to 21.
        Assert.InRange(first.vehicleObj.Transform.Position.X, 21f - 10f * 0.2f, 21f);
        Assert.Equal(180f, first.vehicleObj.Transform.EulerAngles.Y, 0.01f);
        // Vehicles on the road hang under the carrier, which moves them all together.
        Assert.Same(road.vehicleContainer.Transform, first.vehicleObj.Transform.Parent);
    }

    [Fact]
    public void Disabling_a_road_whose_stream_never_started_leaves_the_statistics_alone()
    {
        using var rig = new ArcadeRig();
        var lane = rig.Spare(rig.Factory.roadPool);
        var road = lane.GetComponent<VehicleContainer>()!;
        // The null loop is the point of this test: a lane that was not started added nothing to
        // the totals, so taking it out must not subtract anything either.
        Assert.Null(road.vehicleLoop);
        int sum = VehicleContainer.VEHICLE_SPEED_SUM, count = VehicleContainer.VEHICLE_FLOOR_COUNT;

        road.Disable();
        lane.RemoveFromScene();

        Assert.Equal(sum, VehicleContainer.VEHICLE_SPEED_SUM);
        Assert.Equal(count, VehicleContainer.VEHICLE_FLOOR_COUNT);
    }

    [Fact]
    public void The_statistics_never_go_below_zero()
    {
        using var rig = new ArcadeRig();
        var lane = rig.Spare(rig.Factory.roadPool);
        lane.AddToScene(new Vector3(0, 0, 300));
        // Overwritten after the lane has added its share, so its removal takes off more than is
        // there. The count would go from 0 to -1 and is held at 0, as is the sum.
        VehicleContainer.VEHICLE_SPEED_SUM = 3;
        VehicleContainer.VEHICLE_FLOOR_COUNT = 0;

        lane.RemoveFromScene();

        Assert.Equal(0, VehicleContainer.VEHICLE_SPEED_SUM);
        Assert.Equal(0, VehicleContainer.VEHICLE_FLOOR_COUNT);
    }

    [Fact]
    public void Roads_keep_their_five_vehicles_and_rivers_their_sixteen_platforms_for_a_whole_minute()
    {
        using var rig = new ArcadeRig(8, fps: 30);
        rig.Map.StopShrinking();
        // One lane of each kind beyond the map, whatever the map holds.
        rig.Spare(rig.Factory.roadPool).AddToScene(new Vector3(0, 0, 300));
        rig.Spare(rig.Factory.riverPool).AddToScene(new Vector3(0, 0, 303));
        // Counted once the two extra lanes are in place; from here on the streams have to live on
        // pooled objects alone.
        int objects = rig.H.World.CountObjects();
        var roads = rig.AllPooledLanes().Select(l => l.GetComponent<VehicleContainer>()).OfType<VehicleContainer>().ToList();
        var rivers = rig.AllPooledLanes().Select(l => l.GetComponent<PlatformContainer>()).OfType<PlatformContainer>().ToList();
        // Remembers the objects themselves, so the end of the test can tell a reused vehicle from
        // a new one that took its place.
        var vehicles = roads.ToDictionary(r => r, r => r.pooler.Cast<VehicleBlock>().Select(v => v.vehicleObj).ToList());
        var platforms = rivers.ToDictionary(r => r, r => r.activePlatforms.Cast<PlatformBlock>().Select(p => p.platform).ToList());
        Assert.All(vehicles.Values, v => Assert.Equal(5, v.Distinct().Count()));
        Assert.All(platforms.Values, p => Assert.Equal(16, p.Distinct().Count()));
        Assert.Contains(roads, r => r.GameObject.ActiveSelf);
        Assert.Contains(rivers, r => r.GameObject.ActiveSelf);

        bool sawVehicle = false, sawPlatform = false;
        for (int s = 0; s < 60; s++)
        {
            rig.H.RunFor(1f);
            // Looked at once a second and added up, because a lane may well be empty at any single
            // look.
            sawVehicle |= roads.Any(r => r.pooler.Any(v => v.IsActived()));
            sawPlatform |= rivers.Any(r => r.pooler.Any(p => p.IsActived()));
        }

        Assert.True(sawVehicle && sawPlatform);
        Assert.Equal(objects, rig.H.World.CountObjects());
        foreach (var r in roads)
        {
            Assert.Equal(vehicles[r], r.pooler.Cast<VehicleBlock>().Select(v => v.vehicleObj));
            Assert.All(vehicles[r], v => Assert.False(v.IsDestroyed));
            var holder = r.Transform.GetChild(1);
            // The carrier and five vehicles, every vehicle under the carrier or waiting on the lane.
            int onCarrier = r.vehicleContainer.Transform.ChildCount;
            // A vehicle changes parent as it enters and leaves the road, so neither count is
            // fixed, but the sum is: with two on the carrier, the holder has the carrier and three
            // vehicles, 4 + 2 = 6.
            Assert.Equal(6, holder.ChildCount + onCarrier);
        }
        foreach (var r in rivers)
        {
            Assert.Equal(platforms[r], r.activePlatforms.Cast<PlatformBlock>().Select(p => p.platform));
            // Unlike vehicles, platforms stay under the carrier even while they are hidden.
            Assert.Equal(16, r.platformContainer.Transform.ChildCount);
        }
    }

    [Fact]
    public void Platforms_come_in_groups_of_1_to_4_with_at_least_two_empty_cells_between_groups()
    {
        using var rig = new ArcadeRig(21, fps: 30);
        rig.Map.StopShrinking();
        var rivers = new List<PlatformContainer>();
        // A few rivers of every speed and direction, side by side far from the map.
        for (int i = 0; i < 6; i++)
        {
            var lane = rig.Spare(rig.Factory.riverPool);
            lane.AddToScene(new Vector3(0, 0, 300 + 3 * i));
            rivers.Add(lane.GetComponent<PlatformContainer>()!);
        }
        var sizes = new HashSet<int>();
        int checkedFrames = 0;
        // Only the stretch around the road: far out, a group the pool is already recycling can be cut short.
        for (int f = 0; f < 30 * 90; f++)
        {
            rig.H.Step();
            foreach (var river in rivers)
            {
                var xs = river.activePlatforms.Where(p => p.IsActived())
                    .Select(p => ((PlatformBlock)p).platform.Transform.Position.X)
                    .Where(x => x > -40 && x < 40).OrderBy(x => x).ToList();
                // An empty stretch has no group, and the count below starts at 1 for the first
                // platform.
                if (xs.Count == 0) continue;
                checkedFrames++;
                int group = 1;
                for (int i = 1; i < xs.Count; i++)
                {
                    float d = xs[i] - xs[i - 1];
                    // Platforms in one group are 3 units apart; the extra 0.01 absorbs rounding.
                    // For x = -6, -3, 6 the distances are 3 and 9: the first makes a group of 2,
                    // the second closes it and starts a new one.
                    if (d < 3.01f)
                    {
                        Assert.Equal(3f, d, 0.01f);
                        group++;
                        continue;
                    }
                    // Two empty cells at least: the next platform is 9 units on or more.
                    Assert.True(d >= 9f - 0.01f, $"gap of {d} between groups");
                    Assert.InRange(group, 1, 4);
                    sizes.Add(group);
                    group = 1;
                }
                // The loop closes a group when it meets a gap, so the last one has to be checked
                // here.
                Assert.InRange(group, 1, 4);
                sizes.Add(group);
            }
        }
        // Guards against passing because hardly any platform was ever in view.
        Assert.True(checkedFrames > 1000);
        Assert.Equal([1, 2, 3, 4], sizes.Order());
    }

    /// <summary>
    /// A length differs from its base by at most one and stays within 1 to 4. Base 2 does not go
    /// down to 1, so its lengths are 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2 })]
    [InlineData(2, new[] { 2, 3 })]
    [InlineData(3, new[] { 2, 3, 4 })]
    [InlineData(4, new[] { 3, 4 })]
    public void A_group_length_stays_near_the_lanes_base_length(int baseLength, int[] possible)
    {
        // The roll is static and needs no lane; the harness alone supplies the seeded random
        // numbers.
        using var h = new Harness(seed: baseLength);
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++) seen.Add(PlatformContainer.RollPlatformLengthModifier(baseLength));
        Assert.Equal(possible, seen.Order());
    }

    [Fact]
    public void A_river_taken_out_takes_its_platforms_and_carrier_out_and_puts_the_carrier_back_at_x_0_when_placed()
    {
        using var rig = new ArcadeRig(4);
        var lane = rig.Spare(rig.Factory.riverPool);
        var river = lane.GetComponent<PlatformContainer>()!;
        lane.AddToScene(new Vector3(0, 0, 300));
        // Gives the carrier time to drift, so that its return to x = 0 can be seen later.
        rig.H.RunFor(5f);
        Assert.NotEqual(0f, river.platformContainer.Transform.Position.X);
        // Read right before the removal, since the map's own rivers change the same sum whenever
        // they come and go.
        int sum = PlatformContainer.PLATFORM_SPEED_SUM;

        lane.RemoveFromScene();

        Assert.All(river.activePlatforms, p => Assert.False(p.IsActived()));
        Assert.False(river.platformContainer.GameObject.ActiveSelf);
        Assert.Null(river.platformsLoop);
        Assert.Equal(sum - river.speed, PlatformContainer.PLATFORM_SPEED_SUM);

        // A different z from the first time shows that the carrier follows the lane and is not
        // merely reset in x.
        lane.AddToScene(new Vector3(0, 0, 309));
        Assert.Equal(new Vector3(0, 0, 309), river.platformContainer.Transform.Position);
        Assert.True(river.platformContainer.GameObject.ActiveSelf);
        // The first group is placed at once, its leader at the entry point of its direction.
        var placed = river.activePlatforms.Where(p => p.IsActived()).Select(p => ((PlatformBlock)p).platform.Transform.Position.X).ToList();
        Assert.InRange(placed.Count, 1, 4);
        // A river flowing towards positive x starts its groups at -27, one flowing the other way
        // at 18.
        Assert.Contains(river.left_right > 0 ? -27f : 18f, placed);
    }

    [Fact]
    public void A_vehicle_cycled_again_while_on_the_road_jumps_back_with_the_look_it_had()
    {
        using var rig = new ArcadeRig();
        var lane = rig.Spare(rig.Factory.roadPool);
        lane.AddToScene(new Vector3(0, 0, 300));
        var road = lane.GetComponent<VehicleContainer>()!;
        // The stream would cycle the vehicles by itself; stopped, it leaves this one to the test.
        road.StopRoutine(road.vehicleLoop);
        road.vehicleContainer.GameObject.SetActive(true);
        var v = (VehicleBlock)road.pooler.GetNextPool();

        v.AddToScene(new Vector3(-27, 0, 300));
        int look = v.modelID;
        Assert.InRange(look, 0, 3);
        // Puts the vehicle in the middle of the road, still active, as when the pool comes round
        // to it too early.
        v.vehicleObj.Transform.Position = new Vector3(5, 0, 300);
        v.AddToScene(new Vector3(-27, 0, 300));

        Assert.Equal(look, v.modelID);
        Assert.Equal(new Vector3(-27, 0, 300), v.vehicleObj.Transform.Position);
        var models = v.vehicleObj.Transform.GetChild(0);
        // A second AddToScene must not switch on another model beside the first.
        Assert.Equal(1, Enumerable.Range(0, models.ChildCount).Count(i => models.GetChild(i).GameObject.ActiveSelf));

        v.RemoveFromScene();
        // -1 means no look is chosen, so the next entry can pick a new one.
        Assert.Equal(-1, v.modelID);
        Assert.Equal(0, Enumerable.Range(0, models.ChildCount).Count(i => models.GetChild(i).GameObject.ActiveSelf));
        // Off the road it hangs under the lane's holder again, so the carrier no longer moves it.
        Assert.Same(road.Transform.GetChild(1), v.vehicleObj.Transform.Parent);
        Assert.Equal(Vector3.Zero, v.vehicleObj.Transform.Position);
    }

    [Fact]
    public void Vehicle_waits_are_the_base_interval_or_a_whole_number_of_seconds_off_it_but_not_below_4()
    {
        using var h = new Harness(seed: 5);
        var seen = new HashSet<float>();
        for (int i = 0; i < 400; i++)
        {
            // With a base of 4.5 s, a shift of -2 or -1 gives 2.5 or 3.5, both lifted to 4. A
            // shift of 0, 1 or 2 gives 4.5, 5.5 or 6.5.
            VehicleContainer.RollVehicleDistanceDifference(4.5f, 6, out float wait);
            seen.Add(wait);
        }
        // r × 3 / 6 truncates: −2, −2, −1, −1, 0, 0, 0, 1, 1, 2, 2; below 4 becomes 4.
        Assert.Equal([4f, 4.5f, 5.5f, 6.5f], seen.Order());

        // The set is reused, and waits left from the first part would spoil the second comparison.
        seen.Clear();
        for (int i = 0; i < 400; i++)
        {
            VehicleContainer.RollVehicleDistanceDifference(3f, 16, out float wait);
            seen.Add(wait);
        }
        // The unchanged wait can be under 4; a changed one (r × 3 / 16 is −0 … 0) is lifted to 4.
        Assert.Equal([3f, 4f], seen.Order());
    }
}
