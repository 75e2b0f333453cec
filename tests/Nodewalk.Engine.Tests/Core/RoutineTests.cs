/*
 * Checks routines, delayed calls and the pool of reusable routine bodies: when they resume, in
 * what order, what ends them and what they allocate. A host probe, made in a scene by the
 * constructor, owns the routines. StartRoutine runs a body at once up to its first wait, and the
 * harness's steps then resume it, so a counter in an endless loop reads one more than the frames
 * stepped. Logs shared between bodies show the order within a frame. The allocation tests warm up
 * first and then compare the thread's byte counter before and after.
 */
namespace Nodewalk.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly Harness h = new();
    /// <summary>
    /// Filled in by the scene builder, which has run by the time Load returns in the constructor.
    /// </summary>
    private Probe host = null!;

    public RoutineTests()
    {
        h.Register("Main", _ => host = new GameObject("host").AddComponent<Probe>());
        h.Load("Main");
    }

    public void Dispose() => h.Dispose();

    private static IEnumerator<Wait> WaitThen(float seconds, Action done)
    {
        yield return Wait.Seconds(seconds);
        done();
    }

    [Theory]
    [InlineData(60f, 0.25f, 15)]
    [InlineData(30f, 0.25f, 8)]   // 0.2333 is short, 0.2667 is the first frame at or after
    [InlineData(60f, 1f, 60)]
    [InlineData(144f, 0.5f, 72)]
    public void A_wait_ends_on_the_first_frame_at_or_after_its_time(float fps, float seconds, int expectedFrame)
    {
        h.Fps = fps;
        // Declared outside the loop because the callback reads it when the wait ends, which
        // records the number of the step then running.
        int frame = 0, doneAt = -1;
        host.StartRoutine(WaitThen(seconds, () => doneAt = frame));
        // Runs five frames too many, so a late wake shows up as a wrong frame number and not just
        // as -1. At 60 fps 0.25 s is exactly 15 frames, so rounding in the summed time must not
        // cost a sixteenth.
        for (frame = 1; frame <= expectedFrame + 5; frame++) h.Step();
        Assert.Equal(expectedFrame, doneAt);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_next_frame_waits_one_frame()
    {
        var log = new List<string>();
        IEnumerator<Wait> Body()
        {
            log.Add("a");
            yield return Wait.NextFrame;
            log.Add("b");
            yield return Wait.NextFrame;
            log.Add("c");
        }
        host.StartRoutine(Body());
        Assert.Equal(new[] { "a" }, log);
        h.Step();
        Assert.Equal(new[] { "a", "b" }, log);
        h.Step();
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_and_do_not_resume()
    {
        int ticks = 0;
        IEnumerator<Wait> Loop() { while (true) { ticks++; yield return Wait.NextFrame; } }
        var r = host.StartRoutine(Loop());
        h.Frames(3);
        host.GameObject.SetActive(false);
        h.Frames(3);
        host.GameObject.SetActive(true);
        h.Frames(3);
        // One tick at the start and three from the first three frames. Switching the object on
        // again brings nothing back, so the last three add none.
        Assert.Equal(4, ticks);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_but_destroying_ends_them()
    {
        int ticks = 0;
        IEnumerator<Wait> Loop() { while (true) { ticks++; yield return Wait.NextFrame; } }
        host.StartRoutine(Loop());
        host.Enabled = false;
        h.Frames(2);
        // One tick at the start plus two frames: Enabled does not matter to a routine, the active
        // state of its object does.
        Assert.Equal(3, ticks);
        EngineObject.Destroy(host.GameObject);
        h.Frames(3);
        Assert.Equal(4, ticks); // the destroy happens at the end of the frame
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_ends_and_stop_ends_one()
    {
        var log = new List<string>();
        IEnumerator<Wait> Inner() { yield return Wait.Seconds(0.1f); log.Add("inner"); }
        // Starting Outer starts Inner within it, so both are under way before the first step.
        IEnumerator<Wait> Outer() { yield return Wait.For(host.StartRoutine(Inner())); log.Add("outer"); }
        host.StartRoutine(Outer());
        var stopped = host.StartRoutine(WaitThen(0.05f, () => log.Add("stopped")));
        // Stopped before its 0.05 s are up, so its callback must not show in the log although the
        // run lasts 0.2 s.
        host.StopRoutine(stopped);
        h.RunFor(0.2f);
        Assert.Equal(new[] { "inner", "outer" }, log);
    }

    [Fact]
    public void End_of_frame_runs_after_the_frame_and_the_routine_pass()
    {
        var log = new List<string>();
        // The second wait begins during the end-of-frame pass of frame 2 and must not end in that
        // same pass, hence "eof3" for the second entry.
        IEnumerator<Wait> A() { yield return Wait.EndOfFrame; log.Add($"eof{Time.FrameCount}"); yield return Wait.EndOfFrame; log.Add($"eof{Time.FrameCount}"); }
        IEnumerator<Wait> B() { yield return Wait.NextFrame; log.Add($"frame{Time.FrameCount}"); }
        h.Step(); // frame 1
        host.StartRoutine(B());
        host.StartRoutine(A());
        h.Step(); // frame 2: the new routines run inside it
        h.Step();
        Assert.Equal(new[] { "frame2", "eof2", "eof3" }, log);
    }

    [Fact]
    public void Scaled_time_drives_waits_and_delayed_calls_can_be_cancelled()
    {
        bool done = false, fired = false, cancelled = false;
        host.StartRoutine(WaitThen(1f, () => done = true));
        host.Invoke(() => fired = true, 0.5f);
        var c = host.Invoke(() => cancelled = true, 0.5f);
        c.Cancel();
        // Set after the waits began, and still slows them. RunFor counts unscaled time: 1.5 s make
        // 0.75 s of scaled time, past the 0.5 s call but short of the 1 s wait; 0.6 s more make
        // 1.05 s.
        Time.TimeScale = 0.5f;
        h.RunFor(1.5f);
        Assert.False(done);
        Assert.True(fired);
        Assert.False(cancelled);
        h.RunFor(0.6f);
        Assert.True(done);
    }

    /// <summary>Logs its name for a number of frames, then ends.</summary>
    private sealed class Ticks(string name, List<string> log) : ReusableRoutine
    {
        private int left;
        /// <summary>
        /// Has to come before each start, as a finished body is left with a count of -1. Begin(n)
        /// logs n times, the first of them inside StartRoutine.
        /// </summary>
        public void Begin(int frames) => left = frames;
        public override Wait Current => Wait.NextFrame;
        public override bool MoveNext()
        {
            // Ends on the call after the last logged one: with Begin(1) the first MoveNext logs
            // and the second, a frame later, returns false.
            if (left-- <= 0) return false;
            log.Add(name);
            return true;
        }
    }

    [Fact]
    public void A_reused_body_runs_as_a_new_routine_would_even_when_stopped_the_same_frame()
    {
        var log = new List<string>();
        int made = 0;
        var pool = new RoutinePool<Ticks>(() => new Ticks("r" + made++, log));
        IEnumerator<Wait> Plain() { while (true) { log.Add("p"); yield return Wait.NextFrame; } }

        var first = pool.Take();
        first.Begin(1);
        var handle = host.StartRoutine(first);
        host.StartRoutine(Plain());
        h.Step(); // r0 ends
        // The body's routine has ended, so the pool gives the same body out again and makes no
        // "r1".
        Assert.Same(first, pool.Take());
        first.Begin(5);
        // Taken again it runs at once, then after the routines started before it, like a new one.
        Assert.Same(handle, host.StartRoutine(first));
        h.Step();
        // The first two entries come from the two starts and the third from the step in which r0
        // ends. Then r0 logs at its restart, and the last step runs p before it.
        Assert.Equal(new[] { "r0", "p", "p", "r0", "p", "r0" }, log);

        // Stopped and taken again in one frame: it leaves its old place, so it runs once a frame, from the end.
        log.Clear();
        host.StopRoutine(handle);
        Assert.Same(first, pool.Take());
        first.Begin(5);
        host.StartRoutine(first);
        h.Step();
        Assert.Equal(new[] { "r0", "p", "r0" }, log);
        // Count takes in bodies that are in use, so 1 means that a second body was not made.
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Prepared_bodies_start_without_allocating_and_run_after_the_routines_started_before_them()
    {
        var log = new List<string>();
        int made = 0;
        var pool = new RoutinePool<Ticks>(() => new Ticks("r" + made++, log));
        // Makes both bodies ahead of time, so that taking and starting them below needs no memory.
        pool.Prepare(host, 2);
        Assert.Equal(2, made);
        IEnumerator<Wait> Plain() { while (true) { log.Add("p"); yield return Wait.NextFrame; } }
        host.StartRoutine(Plain());
        h.Step();
        // Clear keeps the list's room, so the two entries logged in the measured stretch fit
        // without growing it.
        log.Clear();

        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = pool.Take();
        a.Begin(3);
        var handle = host.StartRoutine(a);
        var b = pool.Take();
        b.Begin(3);
        host.StartRoutine(b);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.NotSame(a, b);
        Assert.True(handle.IsRunning);
        h.Step();
        // Each ran at once up to its wait, then, like new routines, after the one started before them.
        Assert.Equal(new[] { "r0", "r1", "p", "r0", "r1" }, log);
        Assert.Equal(2, pool.Count);
    }

    /// <summary>Stops its own routine in its step and asks the pool for a body there and then.</summary>
    private sealed class SelfStopping(RoutinePool<SelfStopping> pool, Behaviour host) : ReusableRoutine
    {
        public SelfStopping? takenInside;
        public override Wait Current => Wait.NextFrame;
        public override bool MoveNext()
        {
            // Ends the routine while its own MoveNext is still on the stack. The body looks
            // finished from outside, but handing it out now would let it be restarted in the
            // middle of its step.
            host.StopAllRoutines();
            takenInside = pool.Take();
            return false;
        }
    }

    [Fact]
    public void A_body_whose_step_is_running_is_not_handed_out()
    {
        // The factory lambda captures this variable, so it must be declared and assigned before
        // the lambda is written; the real pool is read when the factory runs.
        RoutinePool<SelfStopping> pool = null!;
        pool = new RoutinePool<SelfStopping>(() => new SelfStopping(pool, host));
        var body = pool.Take();
        // MoveNext runs inside this call, so takenInside is set when it returns.
        host.StartRoutine(body);
        Assert.NotSame(body, body.takenInside);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void Restarting_reused_bodies_and_delayed_calls_allocates_nothing()
    {
        // Room for 16 entries and a Clear in each cycle keep the log from growing while bytes are
        // counted.
        var log = new List<string>(16);
        var pool = new RoutinePool<Ticks>(() => new Ticks("r", log));
        int calls = 0;
        // Made once and kept, because a capturing lambda written inside Cycle could allocate a
        // delegate per pass.
        Action call = () => calls++;
        DelayedCall? d = null;
        void Cycle()
        {
            var body = pool.Take();
            body.Begin(1);
            host.StartRoutine(body);
            // Hands back the handle of the cycle before, which has run by then, so it can be used
            // again in place of a new one.
            d = host.Invoke(call, 0f, d);
            h.Step();
            h.Step();
            log.Clear();
        }
        // Three unmeasured cycles let the pool, the handle and the lists be made and reach their
        // size. They count among the calls: 3 + 200 = 203.
        for (int i = 0; i < 3; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, pool.Count);
        Assert.Equal(203, calls);
    }

    [Fact]
    public void A_delayed_call_handle_is_taken_again_only_once_it_has_run_or_been_cancelled_and_swept()
    {
        var log = new List<string>();
        var a = host.Invoke(() => log.Add("a"), 0.1f);
        // Still pending: a new call gets its own handle and both run, in the order made.
        var b = host.Invoke(() => log.Add("b"), 0.1f, a);
        Assert.NotSame(a, b);
        h.RunFor(0.2f);
        Assert.Equal(new[] { "a", "b" }, log);
        // The call behind this handle has run, so the same object is given out again and is
        // pending once more.
        var c = host.Invoke(() => log.Add("c"), 0.1f, a);
        Assert.Same(a, c);
        Assert.True(c.IsPending);
        c.Cancel();
        // Cancelled but not yet swept out of the list.
        Assert.NotSame(c, host.Invoke(() => log.Add("d"), 0.1f, c));
        h.RunFor(0.2f);
        // "c" is missing because it was cancelled, while "d" got its own handle and so was not
        // cancelled along with it.
        Assert.Equal(new[] { "a", "b", "d" }, log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_others_go_on()
    {
        int ticks = 0;
        IEnumerator<Wait> Bad() { yield return Wait.NextFrame; throw new InvalidOperationException("boom"); }
        IEnumerator<Wait> Good() { while (true) { ticks++; yield return Wait.NextFrame; } }
        h.ExpectFault<InvalidOperationException>();
        host.StartRoutine(Bad());
        host.StartRoutine(Good());
        h.Frames(3);
        // One tick at the start and three from the frames: the throw in the first frame does not
        // cut that frame's routine pass short.
        Assert.Equal(4, ticks);
        Assert.True(h.Log.Contains("boom"));
        var f = Assert.Single(h.Faults.All);
        // The fault carries the name of the iterator function as its step and the frame of the
        // first resume, where the throw happens.
        Assert.Equal((FaultKind.Routine, "Bad", 1L), (f.Kind, f.Step, f.Frame));
        Assert.Same(host, f.Component);
    }
}
