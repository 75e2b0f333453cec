/*
 * Checks that mesh renderers which stay still are merged into batches by square, and that a change
 * takes them out again. Tests place renderers with Piece, then advance with Frames or Settle, and
 * read the result from each renderer's Batch, the batch's version and counts, and the Moving list
 * of those drawn on their own. The batches belong to the fixture's world and are switched on in
 * the constructor.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests.Render;

public class StaticBatchesTests : RenderFixture
{
    private StaticBatches Batches => H.World.Render.Batches;

    /// <summary>
    /// The update follows the scene step, so it sees what that step changed, such as an animation's
    /// new pose.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            H.Step();
            Batches.Update();
        }
    }

    /// <summary>
    /// Two frames past the threshold leave a margin, so a test that settles does not depend on the
    /// exact frame in which merging happens.
    /// </summary>
    private void Settle() => Frames(Batches.SettleFrames + 2);

    /// <summary>
    /// Callers run a frame after their change first, so that the list they search comes from a
    /// fresh update.
    /// </summary>
    private bool IsMoving(MeshRenderer r)
    {
        foreach (var item in Batches.Moving) if (item.Renderer == r) return true;
        return false;
    }

    /// <summary>
    /// The parent is set at construction and the position afterwards in world space, so "at" is a
    /// world position even under a moved parent.
    /// </summary>
    private static MeshRenderer Piece(string name, Vector3 at, Transform? parent = null, Material? material = null)
    {
        var r = new GameObject(name, parent).AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        if (material is not null) r.SharedMaterial = material;
        return r;
    }

    /// <summary>Every merged renderer would still draw exactly as its batch keeps it.</summary>
    internal static void AssertBatchesCurrent(StaticBatches batches)
    {
        // Members, States and Shown run in parallel: index i describes the same renderer in all
        // three. The stored values are compared with freshly computed ones, so a renderer that
        // changed without leaving its batch fails here.
        foreach (var b in batches.Batches)
            for (int i = 0; i < b.Count; i++)
            {
                var r = b.Members[i];
                var s = b.States[i];
                // A member merged as not shown may still want to draw, provided its colour is
                // fully transparent, since nothing would be visible either way.
                Assert.True(r.ShouldDraw == b.Shown[i] || !b.Shown[i] && r.GetDrawColor().A <= 0f, $"{r.Name}: shown {r.ShouldDraw}, merged as {b.Shown[i]}");
                Assert.Equal(s.Matrix, r.GetDrawMatrix());
                Assert.Equal(s.Color, r.GetDrawColor());
                Assert.Equal(s.Shape, r.Shape);
            }
    }

    /// <summary>
    /// xUnit constructs the class anew for each test, so a test that turns batching off does not
    /// affect the next.
    /// </summary>
    public StaticBatchesTests() => Batches.Enabled = true;

    [Fact]
    public void A_renderer_that_stays_the_same_settles_into_its_square_and_leaves_the_moving_list()
    {
        var r = Piece("tile", new Vector3(1, 0, 2));
        // One frame short of the threshold, the piece must still be drawn on its own.
        Frames(Batches.SettleFrames - 1);
        Assert.Null(r.Batch);
        Assert.True(IsMoving(r));

        // Together with the frames above this comes to SettleFrames + 2, the same as Settle.
        Frames(3);
        Assert.NotNull(r.Batch);
        Assert.False(IsMoving(r));
        Assert.Equal(1, r.Batch!.ShownCount);
        Assert.Equal(r.GetDrawMatrix(), r.Batch.States[0].Matrix);
        // The cube from −0.5 to 0.5 lies inside the batch's box.
        Assert.True(r.Batch.BoundsMin.X <= 0.5f && r.Batch.BoundsMax.X >= 1.5f, $"{r.Batch.BoundsMin} {r.Batch.BoundsMax}");
    }

    [Fact]
    public void Pieces_far_apart_go_to_batches_of_their_own_squares()
    {
        var a = Piece("a", new Vector3(1, 0, 1));
        var b = Piece("b", new Vector3(2, 0, 3));
        // Three cell widths along x put this piece in another square whatever the cell size is.
        var c = Piece("c", new Vector3(1 + Batches.CellSize * 3, 0, 1));
        Settle();
        Assert.Same(a.Batch, b.Batch);
        Assert.NotSame(a.Batch, c.Batch);
        Assert.Equal(2, a.Batch!.Count);
    }

    /// <summary>
    /// Each name must match a case in the switch below. A name without one would change nothing,
    /// and the test would fail because the piece is still in its batch.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "own position", "parent position", "parent scale", "mesh scale", "shape", "hidden", "outline",
        "shared colour", "own material", "animation above", "reparented",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_look_takes_the_renderer_out_and_it_settles_again_once_still(string change)
    {
        var shared = new Material("stone", Color.Gray);
        var root = new GameObject("root");
        var other = new GameObject("other");
        var r = Piece("piece", new Vector3(2, 0, 2), root.Transform, shared);
        // The neighbour shares the square but not the material, so recolouring the shared material
        // must leave it alone.
        var neighbour = Piece("neighbour", new Vector3(4, 0, 2), material: new Material("wood", Color.Yellow));
        Settle();
        var batch = r.Batch!;
        Assert.NotNull(batch);
        int version = batch.Version;

        switch (change)
        {
            case "own position": r.Transform.Position += new Vector3(0, 1, 0); break;
            case "parent position": root.Transform.Position = new Vector3(0, 0, 1); break;
            case "parent scale": root.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "mesh scale": r.MeshScale = new Vector3(1, 2, 1); break;
            case "shape": r.Shape = PrimitiveShape.Sphere; break;
            case "hidden": r.Visible = false; break;
            case "outline": r.Outline = true; break;
            case "shared colour": shared.Color = Color.Red; break;
            case "own material": r.Material.Color = Color.Blue; break;
            case "animation above": root.AddComponent<SimpleAnimation>(); break;
            // Both parents sit at their default pose and the local values are kept, so the piece
            // does not move in the world. The new parent alone must take it out.
            case "reparented": r.Transform.SetParent(other.Transform, worldPositionStays: false); break;
        }

        // No frame has run since the change, so the piece has to leave at once and not at the next
        // update.
        Assert.Null(r.Batch);
        // The version is how a holder of the batch can tell that its contents changed.
        Assert.NotEqual(version, batch.Version);
        // Only the changed piece left; its neighbour in the square stays merged.
        Assert.Same(batch, neighbour.Batch);
        AssertBatchesCurrent(Batches);

        if (change == "animation above")
        {
            // Under a live animation it is drawn on its own for as long as the animation lives.
            Settle();
            Assert.Null(r.Batch);
            return;
        }
        Settle();
        // This holds for the hidden piece too: it settles again, merged with its shown flag off.
        Assert.NotNull(r.Batch);
        AssertBatchesCurrent(Batches);
    }

    [Fact]
    public void Setting_a_transform_to_what_it_already_is_keeps_the_batch()
    {
        var r = Piece("piece", new Vector3(2, 0, 2));
        Settle();
        int version = r.Batch!.Version;
        // Each setter gets the value just read from it, so it has to compare before it reports a
        // change.
        r.Transform.Position = r.Transform.Position;
        r.Transform.LocalRotation = r.Transform.LocalRotation;
        r.MeshScale = r.MeshScale;
        Assert.NotNull(r.Batch);
        Assert.Equal(version, r.Batch!.Version);
    }

    [Fact]
    public void A_disabled_or_destroyed_renderer_leaves_its_batch_and_is_not_drawn()
    {
        var a = Piece("door", new Vector3(1, 0, 1));
        var b = Piece("wall", new Vector3(2, 0, 1));
        Settle();
        var batch = a.Batch!;
        int version = batch.Version;

        a.GameObject.SetActive(false);
        Assert.Null(a.Batch);
        Assert.NotEqual(version, batch.Version);
        // The batch object outlives the departure; only its member count drops.
        Assert.Equal(1, batch.Count);
        Frames(1);
        // A disabled renderer is in neither place, batch or moving list.
        Assert.False(IsMoving(a));

        a.GameObject.SetActive(true);
        Frames(1);
        Assert.True(IsMoving(a));

        // Destroying is checked only after a frame, unlike deactivating, which is checked at once.
        EngineObject.Destroy(b.GameObject);
        Frames(1);
        Assert.Equal(0, batch.Count);
    }

    [Fact]
    public void See_through_and_animated_renderers_never_settle()
    {
        var glass = Piece("glass", new Vector3(1, 0, 1), material: new Material("glass", new Color(1, 1, 1, 0.5f)));
        var spinner = Piece("spinner", new Vector3(2, 0, 1));
        // No clip is added or played; the component's presence is enough to keep the piece from
        // settling.
        spinner.GameObject.AddComponent<SimpleAnimation>();
        // Three times the threshold rules out a piece that merely settles late.
        Frames(Batches.SettleFrames * 3);
        Assert.Null(glass.Batch);
        Assert.Null(spinner.Batch);
        Assert.True(IsMoving(glass));
        Assert.True(IsMoving(spinner));
    }

    [Fact]
    public void Shapes_under_one_animated_parent_all_draw_its_pose_of_this_frame()
    {
        // The drawing works each object's pose out once per frame for every shape under it: never a stale one.
        var root = new GameObject("hopper");
        var anim = root.AddComponent<SimpleAnimation>();
        anim.AddClip(PoseClips.Hop(height: 1f, duration: 1f));
        anim.AddClip(PoseClips.Flash(Color.Blue, duration: 1f));
        var inner = new GameObject("inner", root.Transform);
        inner.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The shapes hang at two depths, one on the animated root and two under a child offset
        // from it, so a pose shared between them must still be combined with each one's own place.
        var shapes = new[] { Piece("a", new Vector3(0, 0, 0), root.Transform), Piece("b", new Vector3(1, 0, 2), inner.Transform), Piece("c", new Vector3(2, 1, 0), inner.Transform) };
        anim.Play("Hop");
        var seen = new List<float>();
        for (int frame = 0; frame < 6; frame++)
        {
            // Changing from the moving clip to the colouring one midway covers both parts of the
            // state, matrix and colour.
            if (frame == 3) anim.Play("Flash");
            Frames(1);
            foreach (var r in shapes)
            {
                // Assert.Single also proves that the renderer is listed once and not drawn twice.
                var item = Assert.Single(Batches.Moving.ToArray(), i => i.Renderer == r);
                Assert.Equal(r.GetDrawMatrix(), item.State.Matrix);
                Assert.Equal(r.GetDrawColor(), item.State.Color);
            }
            seen.Add(shapes[0].GetDrawMatrix().Translation.Y);
        }
        // The first three frames play the hop, so the height must differ from one to the next.
        // Without this, a pose that never moved would pass the comparisons above.
        Assert.True(seen[1] != seen[0] && seen[2] != seen[1], string.Join(", ", seen));
        Assert.NotEqual(Color.White, shapes[2].GetDrawColor());
    }

    [Fact]
    public void Turned_off_everything_is_drawn_on_its_own_again()
    {
        var r = Piece("tile", new Vector3(1, 0, 1));
        Settle();
        Assert.NotNull(r.Batch);
        Batches.Enabled = false;
        // Turning batching off empties the batches at once, before any update.
        Assert.Null(r.Batch);
        Assert.Equal(0, Batches.BatchedCount);
        Frames(Batches.SettleFrames * 2);
        Assert.Null(r.Batch);
        Assert.True(IsMoving(r));
    }

    [Fact]
    public void A_frame_of_bookkeeping_allocates_nothing_with_pieces_moving_and_settled()
    {
        // Twenty tiles to a row, 2 units apart: tile 45 lands at x = 10, z = 4.
        for (int i = 0; i < 200; i++) Piece($"tile {i}", new Vector3(i % 20 * 2, 0, i / 20 * 2));
        var movers = new List<MeshRenderer>();
        for (int i = 0; i < 20; i++) movers.Add(Piece($"mover {i}", new Vector3(i, 1, 0)));
        Settle();
        Frames(5);
        // The movers stood still while settling, so the first pass may also pay for taking them
        // out. Least keeps the smallest of its tries, so only what recurs counts.
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int f = 0; f < 120; f++)
            {
                foreach (var m in movers) m.Transform.Position += new Vector3(0, 0, 0.1f);
                // Only the batch update runs here, without a scene step, so the scene's own work
                // is not measured.
                Batches.Update();
            }
        }));
        // The tiles stayed merged throughout, while the movers shifted before each update and so
        // could not settle.
        Assert.Equal(200, Batches.BatchedCount);
        Assert.Equal(20, Batches.Moving.Length);
    }
}
