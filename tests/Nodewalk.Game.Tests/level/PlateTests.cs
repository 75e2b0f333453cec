/*
 * Drives pressure plates by moving colliders on and off them and checks what follows in the gate
 * objects, the grid nodes under them and the observers. Each test builds its plates and gates in
 * the PieceRig callback, before the grid exists, and keeps them in captured locals. A move takes
 * effect through the physics steps, so Onto and Off set a position and then let the rig settle
 * before anything is asserted. Single plates switch their own list of objects, while the
 * all-plates gate and the counting gate combine several plates whose own lists are empty.
 */
namespace Nodewalk.Game.Tests.level;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Level;

/// <summary>Plates and the two gates on a 5 × 3 level; the character enters at (0, 1).</summary>
public class PlateTests
{
    /// <summary>
    /// Rows run from the top, so the blank ending the first row is node (4, 2), which has no floor;
    /// the counting gate test puts its bridge there.
    /// </summary>
    private static readonly string[] Map = { ".... ", "P....", "....." };
    /// <summary>
    /// Fifty units above the grid, clear of the plates' volumes, so a mover parked here presses
    /// nothing.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 50f, 0f);

    /// <summary>
    /// Teleports the mover, then runs 0.1 s so the physics can report the contact; without that
    /// wait the plate would still show its earlier state.
    /// </summary>
    private static void Onto(PieceRig rig, GameObject mover, int x, int y)
    {
        mover.Transform.Position = rig.At(x, y);
        rig.Settle();
    }

    /// <summary>
    /// Leaving needs the same wait as entering, because the release also follows from a physics
    /// report.
    /// </summary>
    private static void Off(PieceRig rig, GameObject mover)
    {
        mover.Transform.Position = Away;
        rig.Settle();
    }

    [Fact]
    public void Stepping_on_a_plate_hides_its_wall_with_the_first_clip_and_stepping_off_brings_it_back_silently()
    {
        GameObject gate = null!;
        PressurePlate plate = null!;
        using var rig = new PieceRig(Map, r =>
        {
            gate = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            plate = LevelPieces.Plate(r.Kit, r.At(1, 1), [gate], r.Sectors[0]).GetComponent<PressurePlate>()!;
        });
        var seen = new NotedObserver();
        plate.AddObserver(seen);
        var before = rig.Sound;

        rig.Movement.Right();
        Assert.True(rig.H.RunUntil(() => plate.isPressed, 1f));
        // Voices are compared with the count taken before the step, so the press must have started
        // exactly one.
        Assert.Equal(1, rig.VoicesSince(before));
        // Lets the first step finish its glide, so that the next Right starts from the plate's
        // node.
        rig.H.RunFor(0.4f);

        Assert.False(gate.ActiveSelf);
        Assert.True(rig.NodeAt(3, 2).walkable);

        // A fresh count is taken because the number of playing voices may have changed since the
        // press.
        before = rig.Sound;
        rig.Movement.Right();
        Assert.True(rig.H.RunUntil(() => !plate.isPressed, 1f));
        Assert.Equal(0, rig.VoicesSince(before));

        Assert.True(gate.ActiveSelf);
        Assert.False(rig.NodeAt(3, 2).walkable);
        Assert.Equal([true, false], seen.Got);
    }

    /// <summary>
    /// The plate decides by tag: a mover tagged Bullet leaves it unpressed, while an untagged one
    /// presses it. Leaving must end in the released state in both cases.
    /// </summary>
    [Theory]
    [InlineData("Bullet", false)]
    [InlineData("Untagged", true)]
    public void A_shot_over_a_plate_changes_nothing_while_anything_else_presses_it(string tag, bool presses)
    {
        GameObject gate = null!;
        PressurePlate plate = null!;
        using var rig = new PieceRig(Map, r =>
        {
            gate = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            plate = LevelPieces.Plate(r.Kit, r.At(2, 0), [gate]).GetComponent<PressurePlate>()!;
        });
        var mover = rig.Mover("Thing", tag, Away);

        Onto(rig, mover, 2, 0);
        Assert.Equal(presses, plate.isPressed);
        Assert.Equal(!presses, gate.ActiveSelf);

        Off(rig, mover);
        Assert.False(plate.isPressed);
        Assert.True(gate.ActiveSelf);
    }

    /// <summary>
    /// Death and the later loss of the collider could each count as a release. The observer must
    /// get one false, and the gate's count must go from 1 to 0 and stay there, which a second
    /// release would disturb.
    /// </summary>
    [Fact]
    public void The_player_dying_on_a_plate_releases_it_once_though_its_collider_leaves_afterwards()
    {
        GameObject gate = null!;
        PressurePlate plate = null!;
        GameObject gateObject = null!;
        using var rig = new PieceRig(Map, r =>
        {
            gate = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            plate = LevelPieces.Plate(r.Kit, r.At(1, 1), [gate], r.Sectors[0]).GetComponent<PressurePlate>()!;
            // This gate watches the single plate, so its activated count shows how many presses
            // are still held.
            gateObject = LevelPieces.AllPlatesGate([LevelPieces.Wall(r.Kit, r.At(4, 0))], [plate.GameObject]);
        });
        var seen = new NotedObserver();
        plate.AddObserver(seen);
        rig.Walk(m => m.Right());
        Assert.False(gate.ActiveSelf);

        // 1000 is far above the player's maximum health, so the hit is lethal while the player
        // stands on the plate.
        rig.Health.SetInputValue(1000);
        rig.Settle();

        Assert.False(rig.Player.ActiveSelf);
        Assert.False(plate.isPressed);
        Assert.True(gate.ActiveSelf);
        Assert.False(rig.NodeAt(3, 2).walkable);
        Assert.Equal([true, false], seen.Got);
        Assert.Equal(0, gateObject.GetComponent<PressureMultiplyTriggers>()!.activated);
    }

    /// <summary>
    /// The key word is "moon". "Block moon" contains it, the player presses without it, and the
    /// enemy "Crawler" matches neither rule, so gate and node stay closed.
    /// </summary>
    [Theory]
    [InlineData("Block moon", "Untagged", true)]
    [InlineData("Player", "Unit", true)]
    [InlineData("Crawler", "Enemy", false)]
    public void A_typed_plate_is_pressed_by_its_key_word_in_a_name_or_by_the_player_only(string name, string tag, bool presses)
    {
        GameObject gate = null!;
        PressurePlateTyped plate = null!;
        using var rig = new PieceRig(Map, r =>
        {
            gate = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            plate = LevelPieces.TypedPlate(r.Kit, r.At(2, 0), "moon", [gate], PlateSymbol.Circle, r.Sectors[0]).GetComponent<PressurePlateTyped>()!;
        });

        Onto(rig, rig.Mover(name, tag, Away), 2, 0);

        Assert.Equal(presses, plate.isPressed);
        Assert.Equal(!presses, gate.ActiveSelf);
        // The node under the bars is walkable exactly when the plate is pressed, so both sides are
        // negated together.
        Assert.Equal(!presses, !rig.NodeAt(3, 2).walkable);
    }

    /// <summary>
    /// Entering is filtered by the key word but leaving is not: the crawler cannot press the plate,
    /// yet its departure releases it while the matching block is still on it.
    /// </summary>
    [Fact]
    public void Anything_leaving_a_pressed_typed_plate_releases_it()
    {
        GameObject gate = null!;
        PressurePlateTyped plate = null!;
        using var rig = new PieceRig(Map, r =>
        {
            gate = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            plate = LevelPieces.TypedPlate(r.Kit, r.At(2, 0), "moon", [gate]).GetComponent<PressurePlateTyped>()!;
        });
        Onto(rig, rig.Mover("Block moon", "Untagged", Away), 2, 0);
        var stranger = rig.Mover("Crawler", "Enemy", Away);
        Onto(rig, stranger, 2, 0);
        // The crawler's arrival changes nothing, which shows that the release below comes from its
        // leaving.
        Assert.True(plate.isPressed);

        Off(rig, stranger);

        Assert.False(plate.isPressed);
        Assert.True(gate.ActiveSelf);
    }

    /// <summary>
    /// Restoring an unpressed plate sends nothing. Restoring a pressed one sends a single false,
    /// and the block leaving afterwards adds no second one, so the payloads are true, then false.
    /// </summary>
    [Fact]
    public void Restoring_a_pressed_plate_releases_it_and_tells_the_gates()
    {
        GameObject gate = null!;
        PressurePlate plate = null!;
        using var rig = new PieceRig(Map, r =>
        {
            gate = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            plate = LevelPieces.Plate(r.Kit, r.At(2, 0), [gate], r.Sectors[0]).GetComponent<PressurePlate>()!;
        });
        var seen = new NotedObserver();
        plate.AddObserver(seen);
        plate.LoadOriginState();
        Assert.Empty(seen.Got);

        var block = rig.Mover("Block", "Untagged", Away);
        Onto(rig, block, 2, 0);
        plate.LoadOriginState();
        Off(rig, block);

        Assert.False(plate.isPressed);
        Assert.True(gate.ActiveSelf);
        Assert.Equal([true, false], seen.Got);
    }

    /// <summary>
    /// The gate acts when its count reaches the number of plates. With three plates the counts run
    /// 1, 2, 3 (bars hidden), then 2 (bars back) and 1 (no further change).
    /// </summary>
    [Fact]
    public void The_all_plates_gate_toggles_on_the_third_press_and_back_on_the_first_release()
    {
        var plates = new GameObject[3];
        GameObject bars = null!;
        PressureMultiplyTriggers gate = null!;
        using var rig = new PieceRig(Map, r =>
        {
            bars = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            // The plates get empty object lists, so a change in the bars can come only from the
            // gate.
            for (int i = 0; i < 3; i++) plates[i] = LevelPieces.Plate(r.Kit, r.At(1 + i, 0), []);
            gate = LevelPieces.AllPlatesGate([bars], plates).GetComponent<PressureMultiplyTriggers>()!;
        });
        var movers = Enumerable.Range(0, 3).Select(i => rig.Mover("Block" + i, "Untagged", Away)).ToArray();

        Onto(rig, movers[0], 1, 0);
        Onto(rig, movers[1], 2, 0);
        Assert.True(bars.ActiveSelf);
        Onto(rig, movers[2], 3, 0);
        Assert.False(bars.ActiveSelf);
        Assert.True(rig.NodeAt(3, 2).walkable);
        Assert.Equal(3, gate.activated);

        Off(rig, movers[1]);
        Assert.True(bars.ActiveSelf);
        Assert.False(rig.NodeAt(3, 2).walkable);
        // Going from 2 to 1 must not toggle the bars again; they came back at the first release.
        Off(rig, movers[0]);
        Assert.True(bars.ActiveSelf);
        Assert.Equal(1, gate.activated);
    }

    /// <summary>
    /// The number of pressed plates, not which ones, selects a prefix of the list [bridge, bars]:
    /// one press toggles the bridge, two toggle the bridge and the bars.
    /// </summary>
    [Fact]
    public void The_counting_gate_keeps_the_first_k_objects_toggled_whichever_k_plates_are_pressed()
    {
        var plates = new GameObject[2];
        GameObject bridge = null!, bars = null!;
        using var rig = new PieceRig(Map, r =>
        {
            bridge = LevelPieces.Bridge(r.Kit, r.At(4, 2));
            bars = LevelPieces.GateBars(r.Kit, r.At(3, 2));
            for (int i = 0; i < 2; i++) plates[i] = LevelPieces.Plate(r.Kit, r.At(1 + i, 0), []);
            LevelPieces.CountingGate([bridge, bars], plates);
        });
        var one = rig.Mover("Block1", "Untagged", Away);
        var two = rig.Mover("Block2", "Untagged", Away);

        // The second plate is pressed first, and it still toggles the first object, the bridge.
        Onto(rig, two, 2, 0);
        Assert.True(bridge.ActiveSelf);
        Assert.True(rig.NodeAt(4, 2).walkable);
        Assert.True(bars.ActiveSelf);

        Onto(rig, one, 1, 0);
        Assert.False(bars.ActiveSelf);
        // Walls are only shown or hidden by this gate: the node keeps its state.
        Assert.False(rig.NodeAt(3, 2).walkable);

        // The count falls from 2 to 1, so the last object in the list reverts and the bridge
        // stays, though the plate that first raised it is the one released.
        Off(rig, two);
        Assert.True(bars.ActiveSelf);
        Assert.True(bridge.ActiveSelf);
        Off(rig, one);
        Assert.False(bridge.ActiveSelf);
        Assert.False(rig.NodeAt(4, 2).walkable);
    }
}
