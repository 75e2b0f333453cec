namespace Nodewalk.Game.Tests.arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Arcade;

/// <summary>
/// Two river lanes one after the other, crossed by a player who hops from platform to platform. The landing
/// rule it plays by, from the movement's own description: a step forward lands on a platform exactly when the
/// point one lane ahead of where the character stands (the ridden platform's centre while riding, its cell
/// otherwise) lies inside a platform's volume, 2.8 by 2.8 units around the platform's centre; otherwise the
/// step goes into the water.
/// </summary>
public class RiverCrossingTests
{
    private const float HalfPlatform = 1.4f;
    /// <summary>Room kept from a platform's edge, more than a platform moves in the frame the key is read.</summary>
    private const float Margin = 0.35f;

    [Fact]
    public void A_player_hopping_from_platform_to_platform_crosses_two_river_lanes_in_many_worlds()
    {
        int worlds = 0;
        for (int seed = 1; seed <= 400 && worlds < 40; seed++)
        {
            using var rig = new ArcadeRig(seed);
            rig.Map.StopShrinking();
            // The world as made: a floor lane, then two river lanes.
            var lanes = rig.Lanes();
            int at = -1;
            for (int i = 0; i + 2 < lanes.Count && at < 0; i++)
                if (lanes[i].GetComponent<ObstacleContainer>() is not null && lanes[i + 1].GetComponent<PlatformContainer>() is not null
                    && lanes[i + 2].GetComponent<PlatformContainer>() is not null)
                    at = i;
            if (at < 0) continue;
            worlds++;
            float bank = lanes[at].Transform.Position.Z;
            rig.ClearFloors(bank);
            // The character is put on the bank, as if it had walked there.
            var start = new Vector3(-3f, 0f, bank);
            rig.Character.Transform.Position = start;
            rig.Movement.potentialPosition = start;
            var first = lanes[at + 1].GetComponent<PlatformContainer>()!;
            var second = lanes[at + 2].GetComponent<PlatformContainer>()!;

            Hop(rig, first, seed);
            Hop(rig, second, seed);
            // Riding on: still alive a second later, on the second river's platform.
            rig.H.RunFor(1f);
            Assert.True(rig.Settings.playerAlive, $"seed {seed}: drowned while riding the second river");
            Assert.Same(rig.Movement.target, rig.Character.Transform.Parent?.GameObject);
        }
        Assert.True(worlds >= 20, $"only {worlds} worlds had two river lanes after a floor");
    }

    [Fact]
    public void A_step_that_misses_the_next_platform_drowns_where_the_probe_looked_not_on_the_platform()
    {
        using var rig = new ArcadeRig(12345);
        rig.Map.StopShrinking();
        rig.ClearFloors(0f);
        var near = rig.StillRiver(3);
        var far = rig.StillRiver(6);
        var raft = rig.PlacePlatform(near, 4.2f);
        var log = rig.PlacePlatform(far, 6f);
        rig.Character.Transform.Position = rig.Movement.potentialPosition = new Vector3(3f, 0f, 0f);
        rig.Press(KeyCode.UpArrow);
        rig.FinishStep();
        Assert.Same(raft, rig.Movement.target);

        // Carried to x = 4.6: one lane ahead is just past the log's edge (6 - 1.4), though 4.6 rounds to 6.
        raft.Transform.Position = new Vector3(4.6f, 0f, 3f);
        rig.Press(KeyCode.UpArrow);
        rig.FinishStep();

        Assert.False(rig.Settings.playerAlive);
        var at = rig.Character.Transform.Position;
        Assert.True(MathF.Abs(at.X - log.Transform.Position.X) >= HalfPlatform, $"the character drowned at x = {at.X} on the log at x = 6");
        Assert.Equal(new Vector3(4.6f, 0f, 6f), at);
    }

    private static void Hop(ArcadeRig rig, PlatformContainer river, int seed)
    {
        var m = rig.Movement;
        float z = river.Transform.Position.Z;
        for (int frame = 0; ; frame++)
        {
            Assert.True(frame < 60 * 30, $"seed {seed}: no platform of the river at z = {z} came under the character in 30 s");
            Assert.True(rig.Settings.playerAlive, $"seed {seed}: died waiting before the river at z = {z}");
            bool stepping = (m.moveTo?.IsRunning ?? false) || (m.stickTo?.IsRunning ?? false);
            var here = m.target is not null ? m.target.Transform.Position : m.potentialPosition;
            var ahead = here + new Vector3(0, 0, ArcadeMovement.CELL);
            var under = stepping ? null : PlatformAt(river, ahead);
            if (under is null)
            {
                rig.H.Step();
                continue;
            }
            rig.Press(KeyCode.UpArrow);
            rig.FinishStep();
            Assert.True(rig.Settings.playerAlive,
                $"seed {seed}: the step to ({ahead.X:0.00}, {ahead.Z}) went into the water though the platform at x = {under.Transform.Position.X:0.00} held it");
            Assert.NotNull(m.target);
            Assert.Equal(z, m.target!.Transform.Position.Z);
            return;
        }
    }

    /// <summary>The river's platform whose volume holds the point with room to spare, by the rule above.</summary>
    private static GameObject? PlatformAt(PlatformContainer river, Vector3 point)
    {
        foreach (var p in river.activePlatforms)
        {
            var block = ((PlatformBlock)p).platform;
            if (!block.ActiveInHierarchy) continue;
            var at = block.Transform.Position;
            if (MathF.Abs(at.X - point.X) < HalfPlatform - Margin && MathF.Abs(at.Z - point.Z) < HalfPlatform - Margin) return block;
        }
        return null;
    }
}
