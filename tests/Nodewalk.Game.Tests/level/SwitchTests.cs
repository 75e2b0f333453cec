/*
 * Checks that a Switchable keeps the objects it links and the walkability of their nodes in step,
 * and that a Turnable turns by quarters. Build sets up one scene with a wall that is present, a
 * floor that is absent and a lamp, so a single flip shows both directions at once. The tests flip
 * the switch by a call, by a shot or by restoring it, then compare object state with rig.NodeAt.
 * ToleranceComparer serves the angle checks of the Turnable test.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>
/// A switch on (2, 2) linked to gate bars standing on (3, 2), a bridge missing from the gap at (4, 2) and a lamp
/// post with no grid role, on a 5 × 3 level.
/// </summary>
public class SwitchTests
{
    private static readonly string[] Map = { ".... ", "P....", "....." };

    private sealed class Scene
    {
        public Switchable Switch = null!;
        public GameObject Gate = null!, Bridge = null!, Lamp = null!;
    }

    private static PieceRig Build(out Scene s)
    {
        // The lambda fills a local object because it cannot capture the out parameter s. The
        // switch is created last, since its link list needs the other three.
        var scene = new Scene();
        var rig = new PieceRig(Map, r =>
        {
            scene.Gate = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            scene.Bridge = LevelPieces.Bridge(r.Kit, r.At(4, 2));
            scene.Lamp = new GameObject("Lamp");
            scene.Lamp.Transform.Position = r.At(0, 0);
            scene.Switch = LevelPieces.Switch(r.Kit, r.At(2, 2), [scene.Gate, scene.Bridge, scene.Lamp], r.Sectors[0]).GetComponent<Switchable>()!;
        });
        s = scene;
        return rig;
    }

    [Fact]
    public void A_flip_hides_the_linked_wall_and_frees_its_node_brings_the_floor_and_opens_its_node_and_turns_the_switch()
    {
        using var rig = Build(out var s);
        // Presence means opposite things for the two nodes: a wall that is there blocks (3, 2), a
        // floor that is missing blocks (4, 2). The lamp's node is open either way.
        Assert.False(rig.NodeAt(3, 2).walkable);
        Assert.False(rig.NodeAt(4, 2).walkable);
        Assert.True(rig.NodeAt(0, 0).walkable);
        var before = rig.Sound;

        s.Switch.Active();

        Assert.True(s.Switch.state);
        Assert.False(s.Gate.ActiveSelf);
        Assert.True(rig.NodeAt(3, 2).walkable);
        Assert.True(s.Bridge.ActiveSelf);
        Assert.True(rig.NodeAt(4, 2).walkable);
        Assert.False(s.Lamp.ActiveSelf);
        Assert.True(rig.NodeAt(0, 0).walkable);
        Assert.Equal(180f, s.Switch.Transform.EulerAngles.Y, 3);
        Assert.Equal(1, rig.VoicesSince(before));
    }

    [Fact]
    public void Flipping_twice_leaves_every_linked_object_and_node_as_before()
    {
        using var rig = Build(out var s);
        s.Switch.Active(rig.Player);
        s.Switch.Active(rig.Player);

        Assert.False(s.Switch.state);
        Assert.True(s.Gate.ActiveSelf);
        Assert.False(rig.NodeAt(3, 2).walkable);
        Assert.False(s.Bridge.ActiveSelf);
        Assert.False(rig.NodeAt(4, 2).walkable);
        Assert.True(s.Lamp.ActiveSelf);
        Assert.Equal(0f, s.Switch.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_toggle_derives_each_node_from_presence_so_a_node_taken_meanwhile_is_set_by_the_wall_not_flipped()
    {
        using var rig = Build(out var s);
        s.Switch.Active();
        // Something reserved the opened node; the wall coming back must leave it blocked, not open it.
        AStarManager.GridManager.ReserveNode(rig.At(3, 2));
        s.Switch.Active();
        Assert.False(rig.NodeAt(3, 2).walkable);
    }

    [Fact]
    public void A_shot_flips_the_switch_exactly_once()
    {
        // The shot starts two nodes west of the switch, and yaw 90 sends it along +X. A second
        // flip would put the state back to false and show the gate again, so both checks would
        // fail.
        using var rig = Build(out var s);
        var shot = GameObject.Instantiate(PlayerFactory.Shot(), rig.At(0, 2), MathUtil.FromEuler(0f, 90f, 0f));
        Assert.Equal(1f, shot.Transform.Forward.X, 3);

        rig.H.RunFor(0.8f);

        Assert.True(s.Switch.state);
        Assert.False(s.Gate.ActiveSelf);
    }

    [Fact]
    public void Restoring_an_off_switch_does_nothing_and_an_on_switch_goes_back_silently()
    {
        using var rig = Build(out var s);
        // The switch is still off here. A restore that toggled without looking at the state would
        // hide the gate and show the bridge.
        s.Switch.LoadOriginState();
        Assert.True(s.Gate.ActiveSelf);
        Assert.False(s.Bridge.ActiveSelf);

        s.Switch.Active();
        rig.H.RunFor(0.2f);
        // Taken after the flip, so that the flip's own sound is not counted against the restore.
        var before = rig.Sound;
        s.Switch.LoadOriginState();

        Assert.Equal(0, rig.VoicesSince(before));
        Assert.False(s.Switch.state);
        Assert.True(s.Gate.ActiveSelf);
        Assert.False(rig.NodeAt(3, 2).walkable);
        Assert.False(s.Bridge.ActiveSelf);
        Assert.False(rig.NodeAt(4, 2).walkable);
        Assert.Equal(0f, s.Switch.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_missing_link_fails_before_any_object_is_toggled()
    {
        using var rig = Build(out var s);
        // The valid gate comes before the null on purpose: toggling link by link would already
        // have hidden it when the exception came.
        s.Switch.obj = [s.Gate, null!];
        Assert.Throws<NullReferenceException>(() => s.Switch.Active());
        Assert.True(s.Gate.ActiveSelf);
        Assert.False(rig.NodeAt(3, 2).walkable);
    }

    [Fact]
    public void A_turnable_turns_a_quarter_about_its_own_vertical_axis_keeping_its_tilt()
    {
        using var rig = new PieceRig(Map);
        var pillar = LevelPieces.TurnPillar(rig.Kit, rig.At(2, 0), yaw: 90f);
        // The pitch of 10 must survive each turn while the yaw goes 90, 180, 270, 360. The last
        // equals 0, which the comparer accepts.
        pillar.Transform.EulerAngles = new Vector3(10f, 90f, 0f);
        var turnable = pillar.GetComponent<Turnable>()!;

        turnable.Active();
        Assert.Equal(new Vector3(10f, 180f, 0f), pillar.Transform.EulerAngles, new ToleranceComparer(0.01f));
        turnable.Active(rig.Player);
        turnable.Active();
        Assert.Equal(new Vector3(10f, 0f, 0f), pillar.Transform.EulerAngles, new ToleranceComparer(0.01f));
    }
}

/// <summary>
/// Compares Euler angles axis by axis within a tolerance in degrees, taking the shorter way round
/// the circle.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b)
    {
        // For 359.995 and 0 the difference is 359.995, and the smaller of that and 360 - 359.995
        // is 0.005, so they count as equal at a tolerance of 0.01.
        static float D(float x, float y) { float d = MathF.Abs(x - y) % 360f; return MathF.Min(d, 360f - d); }
        return D(a.X, b.X) <= tolerance && D(a.Y, b.Y) <= tolerance && D(a.Z, b.Z) <= tolerance;
    }

    /// <summary>
    /// Two vectors that are equal within the tolerance must share a hash code, and a constant is a
    /// simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
