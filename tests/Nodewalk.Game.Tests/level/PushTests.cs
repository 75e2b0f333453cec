/*
 * Checks blocks that slide one node away from whoever activates them, and blocks that travel along
 * a chain of rail pieces. WithBlock and OnRails build the level with a block on node (2, 1), and
 * the tests then activate it with the player or a bare position as the pusher. Every push is
 * followed in three places: the block's position, the walkable state of the nodes it leaves and
 * takes, and the number of voices it starts. LoadOriginState returns a block to its start, by a
 * slide for plain blocks and at once for rail blocks.
 */
namespace Nodewalk.Game.Tests.level;

using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;

/// <summary>Plain blocks and rail blocks on a 5 × 3 level; the character enters at the west end of the middle row.</summary>
public class PushTests
{
    private static readonly string[] Open = { ".....", "P....", "....." };

    /// <summary>
    /// Builds the rig with one block on (2, 1) and runs the extra dressing after it. The caller
    /// owns the returned rig and must dispose it.
    /// </summary>
    private static PieceRig WithBlock(out Pushable block, Action<PieceRig>? more = null)
    {
        // A lambda cannot capture an out parameter, so the block goes into this local and is
        // copied out once the rig is built.
        Pushable? b = null;
        var rig = new PieceRig(Open, r =>
        {
            b = LevelPieces.Block(r.Kit, r.At(2, 1), r.Sectors[0]).GetComponent<Pushable>();
            more?.Invoke(r);
        });
        block = b!;
        return rig;
    }

    [Fact]
    public void The_player_using_a_block_from_the_west_slides_it_one_node_east_with_a_push_sound()
    {
        using var rig = WithBlock(out var block);
        rig.Walk(m => m.Right());
        Assert.False(rig.NodeAt(2, 1).walkable);
        // The error player is muted so that the one new voice must be the push sound.
        block.errorPlayer!.muted = true;
        var before = rig.Sound;

        rig.Player.GetComponent<ButtonA>()!.OnClick();

        Assert.Equal(1, rig.VoicesSince(before));
        // The grid changes at the click, before the slide has run: the old node is freed, the new
        // one is taken and main points to it. The block itself arrives only after the wait below.
        Assert.True(rig.NodeAt(2, 1).walkable);
        Assert.False(rig.NodeAt(3, 1).walkable);
        Assert.Same(rig.NodeAt(3, 1), block.main);
        Assert.True(block.used);
        rig.H.RunFor(0.15f);
        Assert.Equal(rig.At(3, 1), block.Transform.Position);
    }

    /// <summary>
    /// A wall and low scenery refuse the push silently, while a reserved node plays the error
    /// sound. In all three cases the block keeps its node and its position.
    /// </summary>
    [Theory]
    [InlineData("wall", 0)]
    [InlineData("shrubs", 0)]
    [InlineData("occupied", 1)]
    public void A_push_into_a_wall_or_low_scenery_is_silent_and_into_a_taken_node_plays_the_error_and_nothing_moves(string what, int errorSounds)
    {
        using var rig = WithBlock(out var block, r =>
        {
            if (what == "wall") LevelPieces.Wall(r.Kit, r.At(3, 1));
            if (what == "shrubs") LevelPieces.Shrubs(r.Kit, r.At(3, 1));
        });
        // The wall stands on a walkable node (as a wall the counting gate shows); an enemy holds the taken one.
        if (what == "wall") GridManager.FreeNode(rig.At(3, 1));
        if (what == "occupied") GridManager.ReserveNode(rig.At(3, 1));
        // With the push sound muted, a counted voice must be the error.
        block.pushPlayer!.muted = true;
        var before = rig.Sound;

        block.Active(rig.StandIn(1, 1));
        Assert.Equal(errorSounds, rig.VoicesSince(before));
        rig.H.RunFor(0.2f);

        Assert.Equal(rig.At(2, 1), block.Transform.Position);
        Assert.False(rig.NodeAt(2, 1).walkable);
        // Only the occupied case has a blocked target. Under the wall and the shrubs the node is
        // walkable, so node state alone cannot explain those refusals.
        Assert.Equal(what != "occupied", rig.NodeAt(3, 1).walkable);
        Assert.Same(rig.NodeAt(2, 1), block.main);
    }

    /// <summary>
    /// The second push starts before the first slide ends. The node reserved by the first push must
    /// be freed again, or (3, 1) would stay blocked with nothing on it.
    /// </summary>
    [Fact]
    public void A_push_during_a_slide_cuts_it_off_and_leaves_only_the_new_target_reserved()
    {
        using var rig = WithBlock(out var block);
        var pusher = rig.StandIn(1, 1);
        block.Active(pusher);
        rig.H.Step();
        float x = block.Transform.Position.X - rig.At(2, 1).X;
        // Nodes are 3 units apart, so an offset below 1.5 means the block has started but is still
        // nearer to its old node.
        Assert.InRange(x, 0.5f, 1.4f);

        // From a third of the way, the point beyond the block lies in the node after next.
        block.Active(pusher);
        rig.H.RunFor(0.3f);

        Assert.Equal(rig.At(4, 1), block.Transform.Position);
        Assert.True(rig.NodeAt(2, 1).walkable);
        Assert.True(rig.NodeAt(3, 1).walkable);
        Assert.False(rig.NodeAt(4, 1).walkable);
    }

    /// <summary>
    /// The way home is 3 units, six moves of 0.5. After four of them 1 unit is left, which the
    /// range 0.9 to 1.1 checks.
    /// </summary>
    [Fact]
    public void Restoring_a_pushed_block_slides_it_home_at_30_units_a_second_and_takes_its_node_on_arrival()
    {
        using var rig = WithBlock(out var block);
        block.Active(rig.StandIn(1, 1));
        rig.H.RunFor(0.2f);

        block.LoadOriginState();
        rig.H.Frames(3);

        // 0.5 units a frame: on its way after four frames' moves, holding no node meanwhile.
        Assert.InRange(block.Transform.Position.X - rig.At(2, 1).X, 0.9f, 1.1f);
        Assert.True(rig.NodeAt(2, 1).walkable);
        Assert.True(rig.NodeAt(3, 1).walkable);
        // The used flag is cleared on arrival, not when the restore begins.
        Assert.True(block.used);

        // The last two moves cover the remaining unit, and the block then takes its home node
        // again.
        rig.H.Frames(2);
        Assert.Equal(rig.At(2, 1), block.Transform.Position);
        Assert.False(rig.NodeAt(2, 1).walkable);
        Assert.True(rig.NodeAt(3, 1).walkable);
        Assert.False(block.used);
    }

    /// <summary>
    /// The block is already at home, so the restore must neither free its node nor set used.
    /// </summary>
    [Fact]
    public void Restoring_a_block_that_was_never_pushed_does_nothing()
    {
        using var rig = WithBlock(out var block);
        block.LoadOriginState();
        rig.H.RunFor(0.2f);
        Assert.Equal(rig.At(2, 1), block.Transform.Position);
        Assert.False(rig.NodeAt(2, 1).walkable);
        Assert.False(block.used);
    }

    /// <summary>
    /// The push direction comes from where the activator stands, so the overload without one
    /// throws.
    /// </summary>
    [Fact]
    public void A_block_cannot_be_pushed_without_an_activator()
    {
        using var rig = WithBlock(out var block);
        Assert.Throws<NotImplementedException>(() => block.Active());
    }

    // ---- rails: pieces A, B, C on (1, 1), (2, 1), (3, 1), the block on B

    private static PieceRig OnRails(out PushableOnRails block, Action<PieceRig>? more = null)
    {
        // Filled inside the callback and copied out afterwards, as in WithBlock.
        PushableOnRails? b = null;
        var rig = new PieceRig(Open, r =>
        {
            // The pieces are listed from west to east and linked in that order, which makes the
            // middle one, under the block, a neighbour of both ends.
            var pieces = new[] { 1, 2, 3 }.Select(x => LevelPieces.RailPiece(r.Kit, r.At(x, 1)).GetComponent<RailChain>()!).ToList();
            LevelPieces.LinkRails(r.Kit, pieces);
            b = LevelPieces.RailBlock(r.Kit, r.At(2, 1), r.Sectors[0]).GetComponent<PushableOnRails>();
            more?.Invoke(r);
        });
        block = b!;
        return rig;
    }

    /// <summary>
    /// The block moves to the piece opposite the pusher: one on x = 1 sends it from 2 to 3, and one
    /// on x = 3 sends it to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(3, 1, 1)]
    public void A_rail_block_moves_along_its_chain_away_from_a_player_on_the_neighbouring_piece(int px, int py, int endX)
    {
        using var rig = OnRails(out var block);
        Assert.NotNull(block.originChain);
        block.errorPlayer!.muted = true;
        var before = rig.Sound;

        block.Active(rig.StandIn(px, py));
        Assert.Equal(1, rig.VoicesSince(before));
        rig.H.RunFor(0.2f);

        Assert.Equal(rig.At(endX, 1), block.Transform.Position);
        Assert.True(rig.NodeAt(2, 1).walkable);
        Assert.False(rig.NodeAt(endX, 1).walkable);
        Assert.True(block.used);
    }

    /// <summary>
    /// Covers three refusals: a pusher at (2, 2) is on no rail piece, a reserved (3, 1) leaves no
    /// room, and the last piece has nothing beyond it.
    /// </summary>
    [Theory]
    [InlineData("beside")]
    [InlineData("taken")]
    [InlineData("end")]
    public void A_rail_block_pushed_from_beside_the_chain_into_a_taken_piece_or_off_its_end_stays_with_the_error_sound(string how)
    {
        using var rig = OnRails(out var block);
        GameObject pusher = how switch
        {
            "beside" => rig.StandIn(2, 2),
            _ => rig.StandIn(1, 1),
        };
        if (how == "taken") GridManager.ReserveNode(rig.At(3, 1));
        // A first push brings the block to the last piece, (3, 1); the new pusher on (2, 1) then
        // tries to send it off the end.
        if (how == "end")
        {
            block.Active(pusher);
            rig.H.RunFor(0.2f);
            pusher = rig.StandIn(2, 1);
        }
        // Read after the setup, because the block stands on (3, 1) in the end case and on (2, 1)
        // in the others.
        var at = block.Transform.Position;
        block.pushPlayer!.muted = true;
        var before = rig.Sound;

        block.Active(pusher);
        Assert.Equal(1, rig.VoicesSince(before));
        rig.H.RunFor(0.2f);

        Assert.Equal(at, block.Transform.Position);
        Assert.False(GridManager.NodeFromWorldPoint(at).walkable);
    }

    [Fact]
    public void Restoring_a_rail_block_puts_it_back_on_its_first_piece_at_once()
    {
        using var rig = OnRails(out var block);
        block.Active(rig.StandIn(1, 1));
        rig.H.RunFor(0.2f);

        // No frame runs between this call and the checks, so position, chain piece and nodes must
        // all be reset within the call.
        block.LoadOriginState();

        Assert.Equal(rig.At(2, 1), block.Transform.Position);
        Assert.Same(block.originChain, block.current);
        Assert.False(rig.NodeAt(2, 1).walkable);
        Assert.True(rig.NodeAt(3, 1).walkable);
        Assert.False(block.used);
    }
}
