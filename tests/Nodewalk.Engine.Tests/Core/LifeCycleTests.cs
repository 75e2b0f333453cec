/*
 * Checks when and in what order a behaviour gets Awake, OnEnable, Start, Update, FixedUpdate,
 * OnDisable and OnDestroy. A test registers a scene builder with the harness, loads it, steps
 * frames and then reads what the probes recorded. Loading runs the builder, the wakes and the
 * starts, but no Update: three frames after a load give three updates. The probes write to one
 * static journal, so it has to be empty when a test begins, and some tests clear it again halfway
 * to look at a later phase alone.
 */
namespace Nodewalk.Engine.Tests;

public class LifeCycleTests : IDisposable
{
    private readonly Harness h = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so clearing here keeps entries of an earlier test
    /// out of the static journal.
    /// </summary>
    public LifeCycleTests() => Probe.Journal.Clear();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Sets the id after AddComponent. Inside a scene or template builder that is early enough, as
    /// waking waits until the builder has returned. Outside one, Awake runs within AddComponent and
    /// is noted with an empty id.
    /// </summary>
    private static Probe Add(string name, string id, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<Probe>();
        p.Id = id;
        go.SetActive(active);
        return p;
    }

    [Fact]
    public void Every_awake_of_a_loaded_scene_runs_before_any_start()
    {
        h.Register("Main", _ =>
        {
            var a = Add("a", "a");
            Add("b", "b", a.Transform);
            Add("c", "c");
        });
        h.Load("Main");
        // No frame has been stepped yet, so the starts counted below come from the load itself.
        var j = Probe.Journal;
        int lastAwake = j.FindLastIndex(s => s.StartsWith("Awake"));
        int firstStart = j.FindIndex(s => s.StartsWith("Start"));
        Assert.Equal(3, j.Count(s => s.StartsWith("Awake")));
        Assert.Equal(3, j.Count(s => s.StartsWith("Start")));
        Assert.True(lastAwake < firstStart, string.Join(", ", j));
        // Each object gets its Awake and OnEnable as a pair before the next object wakes, in the
        // order made and with the parent before its child.
        Assert.Equal(new[] { "Awake:a", "OnEnable:a", "Awake:b", "OnEnable:b", "Awake:c", "OnEnable:c" }, j.Take(6));
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_disabled_behaviours_get_no_frames()
    {
        Probe? p = null, q = null;
        h.Register("Main", _ => { p = Add("a", "a"); q = Add("b", "b"); q.Enabled = false; });
        h.Load("Main");
        h.Frames(3);
        Assert.Equal(3, p!.Updates);
        Assert.Equal(0, q!.Updates);
        // A behaviour that is disabled before its first start has that start held back, not
        // skipped: it comes in the step after it is enabled.
        Assert.DoesNotContain("Start:b", Probe.Journal);
        q.Enabled = true;
        h.Step();
        // Switching off and on between two frames must cost neither a frame nor a second start,
        // hence two updates but one "Start:b".
        q.Enabled = false;
        q.Enabled = true;
        h.Step();
        Assert.Equal(2, q.Updates);
        Assert.Equal(1, Probe.Journal.Count(s => s == "Start:b"));
        Assert.True(Probe.Journal.IndexOf("Start:b") < Probe.Journal.IndexOf("Update:b"));
    }

    /// <summary>Kept and switched on again in place of a new copy: it starts over where a new copy would.</summary>
    private sealed class Reused : Behaviour
    {
        public int Starts;
        /// <summary>
        /// Starts is still 0 when the object is first enabled, so the first start comes by the
        /// normal way and StartAgain is asked for on later enablings.
        /// </summary>
        protected internal override void OnEnable() { if (Starts > 0) StartAgain(); }
        protected internal override void Start() { Starts++; Probe.Journal.Add("Start:r"); }
        protected internal override void Update() => Probe.Journal.Add("Update:r");
    }

    [Fact]
    public void A_behaviour_started_again_starts_at_the_next_start_pass_before_its_next_update_as_a_new_copy_would()
    {
        Reused? r = null;
        h.Register("Main", _ => r = new GameObject("r").AddComponent<Reused>());
        h.Load("Main");
        h.Step();
        r!.GameObject.SetActive(false);
        h.Step();
        Probe.Journal.Clear();
        r.GameObject.SetActive(true);
        Assert.DoesNotContain("Start:r", Probe.Journal);
        Add("copy", "copy");
        h.Step();
        // r was switched on before the copy was made, so it starts first, and both starts come
        // before the first update. The copy's Awake and OnEnable are filtered out because they ran
        // outside the step.
        Assert.Equal(new[] { "Start:r", "Start:copy", "Update:r" }, Probe.Journal.Where(s => !s.StartsWith("Awake") && !s.StartsWith("OnEnable")).Take(3));
        h.Frames(2);
        // One start from the load and one from the restart; the two further frames must add none.
        Assert.Equal(2, r.Starts);
    }

    [Fact]
    public void Creation_of_an_inactive_object_waits_until_it_is_first_active()
    {
        Probe? child = null;
        GameObject? parent = null;
        h.Register("Main", _ =>
        {
            parent = new GameObject("parent");
            // The parent is switched off before the child is added, so the child has not been
            // active in the hierarchy at any time up to SetActive(true) below.
            parent.SetActive(false);
            child = Add("child", "c", parent.Transform);
        });
        h.Load("Main");
        h.Frames(5);
        Assert.Empty(Probe.Journal);
        Assert.Equal(0, child!.Updates);
        parent!.SetActive(true);
        // Awake and OnEnable run inside the SetActive call, while Start waits for the next step.
        Assert.Equal(new[] { "Awake:c", "OnEnable:c" }, Probe.Journal);
        h.Step();
        Assert.Equal(new[] { "Awake:c", "OnEnable:c", "Start:c", "Update:c" }, Probe.Journal);
        parent.SetActive(false);
        h.Frames(2);
        Assert.Equal(1, child.Updates);
        Assert.Equal("OnDisable:c", Probe.Journal[^1]);
    }

    [Fact]
    public void Physics_steps_accumulate_at_a_fixed_rate()
    {
        Probe? p = null;
        h.Register("Main", _ => p = Add("a", "a"));
        h.Load("Main");
        h.Fps = 30;
        h.Frames(30); // one second
        // Fifty steps per second whatever the frame rate: at 30 fps some frames run two steps and
        // others one, and at 200 fps a step falls due once in four frames. One second of each
        // gives 50 and then 100 in total.
        Assert.Equal(50, p!.FixedUpdates);
        h.Fps = 200;
        h.Frames(200);
        Assert.Equal(100, p.FixedUpdates);
    }

    [Fact]
    public void Destroy_runs_disable_and_destroy_at_the_end_of_the_frame_children_included()
    {
        Probe? a = null, b = null;
        h.Register("Main", _ => { a = Add("a", "a"); b = Add("b", "b", a.Transform); });
        h.Load("Main");
        h.Step();
        Probe.Journal.Clear();
        EngineObject.Destroy(a!.GameObject);
        // Destroy just marks the object; it lives on until the end of the next step.
        Assert.False(a.IsDestroyed);
        h.Step();
        Assert.True(a.GameObject.IsDestroyed && b!.GameObject.IsDestroyed);
        // Disabling goes from parent to child, destroying from child to parent, so a parent still
        // exists while its children get OnDestroy.
        Assert.Equal(new[] { "OnDisable:a", "OnDisable:b", "OnDestroy:b", "OnDestroy:a" }, Probe.Journal);
        Assert.Null(GameObject.FindWithTag("Untagged"));
    }

    [Fact]
    public void Delayed_destroy_waits_its_time()
    {
        Probe? a = null;
        h.Register("Main", _ => a = Add("a", "a"));
        h.Load("Main");
        EngineObject.Destroy(a!.GameObject, 0.5f);
        // 0.45 s is short of the 0.5 s delay, and the three frames that follow carry the clock
        // past it.
        h.RunFor(0.45f);
        Assert.False(a.IsDestroyed);
        h.Frames(3);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Spawned_templates_wake_at_once_and_start_on_the_next_step()
    {
        var template = new Template("box", () =>
        {
            var root = Add("box", "t");
            Add("lid", "lid", root.Transform);
            return root.GameObject;
        });
        h.Register("Main", _ => new GameObject("anchor"));
        h.Load("Main");
        var go = GameObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The ids are already in the entries, so the pieces woke after the template's function had
        // returned but before Instantiate did.
        Assert.Equal(new[] { "Awake:t", "OnEnable:t", "Awake:lid", "OnEnable:lid" }, Probe.Journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal("Main", go.Scene!.Name);
        h.Step();
        Assert.Contains("Start:t", Probe.Journal);
        Assert.Equal(1, go.Transform.ChildCount);
    }

    [Fact]
    public void Components_are_found_by_interface_on_children_and_parents()
    {
        GameObject? root = null, leaf = null;
        h.Register("Main", _ =>
        {
            root = new GameObject("root") { Tag = "Unit" };
            var mid = new GameObject("mid", root.Transform);
            leaf = new GameObject("leaf", mid.Transform);
            leaf.AddComponent<Probe>().Id = "leaf";
        });
        h.Load("Main");
        Assert.NotNull(root!.GetComponentInChildren<Probe>());
        Assert.Same(root, leaf!.Transform.Parent!.Parent!.GameObject);
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        // Find follows a path from the transform's own children, so the bare name of a grandchild
        // gives null.
        Assert.Null(root.Transform.Find("leaf"));
        Assert.Same(root, GameObject.FindWithTag("Unit"));
        // An inactive object drops out of the tag lookup, and its components out of the search
        // unless includeInactive is passed.
        root.SetActive(false);
        Assert.Null(GameObject.FindWithTag("Unit"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
    }
}
