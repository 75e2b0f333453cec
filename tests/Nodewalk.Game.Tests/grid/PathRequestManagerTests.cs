/*
 * Checks how path requests are queued and answered. RequestPath begins work at once if the manager
 * is idle and otherwise queues the request; at the end of a stepped frame one search is answered
 * through its callback and the next begins. Into builds callbacks that add an Answer to a list, so
 * tests can compare order, cells and frame numbers. The manager is reached through its static
 * instance, so a level must be loaded before a request is made.
 */
namespace Nodewalk.Game.Tests.grid;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;
using static Nodewalk.Game.Tests.grid.PathKit;

public class PathRequestManagerTests
{
    private sealed record Answer(string Name, (int, int)[] Cells, bool Success, long Frame);

    private static Action<Vector3[], bool> Into(List<Answer> answers, string name, Harness h) =>
        (path, ok) => answers.Add(new Answer(name, Cells(path), ok, h.World.Time.FrameCount));

    /// <summary>Records, in its late update, how many answers had arrived by then.</summary>
    private sealed class LateProbe : Behaviour
    {
        public List<Answer> answers = null!;
        /// <summary>
        /// The value -1 tells a late update that never ran from one that saw no answers.
        /// </summary>
        public int seenInLateUpdate = -1;
        protected override void LateUpdate() => seenInLateUpdate = answers.Count;
    }

    [Fact]
    public void The_answer_comes_at_the_end_of_the_frame_never_inside_the_request()
    {
        using var h = Level(5, 5);
        var answers = new List<Answer>();
        var probe = new GameObject("probe").AddComponent<LateProbe>();
        probe.answers = answers;

        PathRequestManager.RequestPath(At(0, 0), At(2, 0), Into(answers, "a", h));
        Assert.Empty(answers);
        // The flag goes up inside RequestPath, before any frame has run, so a second request made
        // now would have to wait.
        Assert.True(PathRequestManager.instance.isProcessingPath);

        h.Step();
        Assert.Equal(0, probe.seenInLateUpdate);
        var a = Assert.Single(answers);
        Assert.Equal(("a", true), (a.Name, a.Success));
        Assert.Equal(new[] { (1, 0), (2, 0) }, a.Cells);
        Assert.False(PathRequestManager.instance.isProcessingPath);
        Assert.Empty(PathRequestManager.instance.pathRequestQueue);
    }

    [Fact]
    public void Requests_of_one_frame_are_answered_in_order_one_search_per_frame_each_once()
    {
        using var h = Level(5, 5);
        var answers = new List<Answer>();
        var manager = PathRequestManager.instance;
        Block((2, 2));
        PathRequestManager.RequestPath(At(0, 0), At(2, 2), Into(answers, "reserved target", h));
        PathRequestManager.RequestPath(At(0, 0), At(1, 2), Into(answers, "there", h));
        PathRequestManager.RequestPath(At(1, 2), At(0, 0), Into(answers, "back", h));
        // Three requests leave two in the queue: the one being worked on has already been taken
        // out.
        Assert.Equal(2, manager.pathRequestQueue.Count);

        h.Step();
        Assert.Equal(["reserved target"], answers.Select(a => a.Name));
        // Answering one request starts the next within the same frame, so the flag stays up and
        // the queue shrinks from 2 to 1.
        Assert.True(manager.isProcessingPath);
        Assert.Single(manager.pathRequestQueue);

        // These are more frames than the two remaining answers need, so an answer given twice
        // would show in the list.
        h.Frames(5);
        Assert.Equal(["reserved target", "there", "back"], answers.Select(a => a.Name));
        Assert.Equal(answers[0].Frame + 1, answers[1].Frame);
        Assert.Equal(answers[1].Frame + 1, answers[2].Frame);
        Assert.All(answers, a => Assert.True(a.Success));
        Assert.Equal((2, 2), answers[0].Cells[^1]);
        // A path leaves out its start and includes its target: (0, 0) to (2, 2) is 2 + 2 = 4
        // cells.
        Assert.Equal(4, answers[0].Cells.Length);
        Assert.Equal((3, (1, 2)), (answers[1].Cells.Length, answers[1].Cells[^1]));
        Assert.Equal((3, (0, 0)), (answers[2].Cells.Length, answers[2].Cells[^1]));
        Assert.False(manager.isProcessingPath);
    }

    [Fact]
    public void A_request_made_from_a_callback_waits_behind_those_already_queued()
    {
        using var h = Level(5, 5);
        var answers = new List<Answer>();
        var follow = Into(answers, "follow-up", h);
        PathRequestManager.RequestPath(At(0, 0), At(4, 4), (path, ok) =>
        {
            answers.Add(new Answer("first", Cells(path), ok, h.World.Time.FrameCount));
            // The second request is already waiting and the follow-up joins the end, so a
            // requester that asks again on each answer cannot hold back the others.
            PathRequestManager.RequestPath(At(4, 4), At(0, 0), follow);
            Assert.Single(answers); // not answered from inside the call
        });
        PathRequestManager.RequestPath(At(0, 0), At(0, 1), Into(answers, "second", h));

        h.Frames(4);
        Assert.Equal(["first", "second", "follow-up"], answers.Select(a => a.Name));
        Assert.Equal((0, 0), answers[2].Cells[^1]);
    }

    [Fact]
    public void No_path_is_reported_as_failure_with_an_empty_path_and_the_queue_goes_on()
    {
        using var h = Level(5, 5);
        // All four straight neighbours of (2, 2) are taken and paths take no diagonal steps, so it
        // cannot be reached.
        Block((3, 2), (1, 2), (2, 1), (2, 3));
        var answers = new List<Answer>();
        Vector3[]? failed = null;
        PathRequestManager.RequestPath(At(0, 0), At(2, 2), (path, ok) => { failed = path; Into(answers, "enclosed", h)(path, ok); });
        PathRequestManager.RequestPath(At(4, 4), At(4, 4), Into(answers, "same node", h));
        PathRequestManager.RequestPath(At(0, 0), At(0, 1), Into(answers, "after", h));
        h.Frames(4);

        Assert.Equal(["enclosed", "same node", "after"], answers.Select(a => a.Name));
        Assert.False(answers[0].Success);
        Assert.NotNull(failed);
        Assert.Empty(failed!);
        // An empty path comes with both outcomes, so a caller must tell them apart by the flag and
        // not by the length.
        Assert.True(answers[1].Success);
        Assert.Empty(answers[1].Cells);
        Assert.True(answers[2].Success);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_does_not_stall_the_queue()
    {
        using var h = Level(5, 5);
        var answers = new List<Answer>();
        h.ExpectFault<InvalidOperationException>();
        PathRequestManager.RequestPath(At(0, 0), At(1, 0), (_, _) => throw new InvalidOperationException("requester gone"));
        PathRequestManager.RequestPath(At(0, 0), At(2, 0), Into(answers, "next", h));
        h.Frames(3);

        Assert.True(h.Log.Contains("requester gone"));
        // The exception stops at the manager: it is recorded with its kind and step, and the next
        // request is still answered.
        Assert.Equal((FaultKind.Callback, "path callback"), (h.Faults.All[0].Kind, h.Faults.All[0].Step));
        Assert.Equal("next", Assert.Single(answers).Name);
        Assert.False(PathRequestManager.instance.isProcessingPath);
    }

    [Fact]
    public void The_manager_uses_the_search_on_its_object_or_brings_one()
    {
        // The first level is disposed before the second is built, because both are reached through
        // the same static instance.
        using (var h = Level(3, 3, withSearch: true))
        {
            var manager = PathRequestManager.instance;
            Assert.Same(manager.GameObject.GetComponent<Pathfinding>(), manager.pathfinding);
            Assert.Same(manager, manager.pathfinding.requestManager);
            var all = new List<Pathfinding>();
            manager.GameObject.GetComponents(all);
            // PathKit adds the search after the manager, so a manager that made its own too early
            // would leave two here.
            Assert.Single(all);
        }
        using (var h = Level(3, 3, withSearch: false))
        {
            var manager = PathRequestManager.instance;
            Assert.NotNull(manager.pathfinding);
            Assert.Same(manager.GameObject, manager.pathfinding.GameObject);
            Assert.Same(manager, manager.pathfinding.requestManager);
            bool? answered = null;
            PathRequestManager.RequestPath(At(0, 0), At(2, 2), (_, ok) => answered = ok);
            h.Step();
            Assert.True(answered);
        }
    }

    [Fact]
    public void A_null_callback_is_refused_at_the_request()
    {
        using var h = Level(3, 3);
        Assert.Throws<ArgumentNullException>(() => PathRequestManager.RequestPath(At(0, 0), At(1, 1), null!));
        // The argument is checked before any state changes, so a refused call does not hold up
        // later requests.
        Assert.False(PathRequestManager.instance.isProcessingPath);
        Assert.Empty(PathRequestManager.instance.pathRequestQueue);
    }
}
