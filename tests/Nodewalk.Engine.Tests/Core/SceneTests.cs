/*
 * Checks loading, unloading and replacing scenes through SceneManager. The constructor registers
 * two scenes, loads "Main" and marks it persistent, so that there is a scene for tests to add to
 * and one that survives a replacing load. Load and unload requests return an operation at once,
 * and the tests step a frame for it to complete, then read the scene list and the probes' shared
 * journal.
 */
namespace Nodewalk.Engine.Tests;

public class SceneTests : IDisposable
{
    private readonly Harness h = new();

    public SceneTests()
    {
        Probe.Journal.Clear();
        h.Register("Main", _ => new GameObject("menu").AddComponent<Probe>().Id = "menu");
        h.Register("Level", _ =>
        {
            var root = new GameObject("level") { Tag = "UtilityObject" };
            new GameObject("child", root.Transform).AddComponent<Probe>().Id = "level";
        });
        h.Load("Main").Persistent = true;
        // Drops the entries Main made while loading, so a test sees what its own actions cause.
        Probe.Journal.Clear();
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void An_additive_load_completes_on_a_later_frame_with_its_components_started()
    {
        var op = SceneManager.LoadSceneAsync("Level")!;
        bool startedAtCompletion = false;
        // Taken inside the callback, because a look after the step could not tell whether the
        // start came before or after completion.
        op.Completed += _ => startedAtCompletion = Probe.Journal.Contains("Start:level");
        Assert.False(op.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Level"));
        h.Step();
        Assert.True(op.IsDone);
        Assert.True(startedAtCompletion);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Main", SceneManager.GetActiveScene()!.Name);
        Assert.NotNull(GameObject.FindWithTag("UtilityObject"));
    }

    [Fact]
    public void A_routine_polling_the_load_sees_it_done_in_the_same_frame()
    {
        // Finds Main's "menu" object, which has the default tag.
        var host = GameObject.FindWithTag("Untagged")!.GetComponent<Probe>()!;
        long seenAt = -1;
        IEnumerator<Wait> Poll()
        {
            var op = SceneManager.LoadSceneAsync("Level")!;
            while (!op.IsDone) yield return Wait.NextFrame;
            seenAt = Time.FrameCount;
        }
        h.Step();
        host.StartRoutine(Poll());
        h.Frames(3);
        // The load is asked for after frame 1 and completes in frame 2 before the routine pass.
        // Were it completed after that pass, the poll would see it in frame 3.
        Assert.Equal(2, seenAt);
    }

    [Fact]
    public void Unload_runs_disable_and_destroy_of_its_objects_and_keeps_the_main_scene()
    {
        SceneManager.LoadSceneAsync("Level");
        h.Step();
        var level = SceneManager.GetSceneByName("Level")!;
        var root = level.GetRoot(0);
        Probe.Journal.Clear();
        var op = SceneManager.UnloadSceneAsync("Level")!;
        h.Step();
        Assert.True(op.IsDone);
        // The probe sits on the child, so these entries show that unloading reaches below the
        // root.
        Assert.Equal(new[] { "OnDisable:level", "OnDestroy:level" }, Probe.Journal);
        Assert.True(root.IsDestroyed);
        Assert.False(level.IsLoaded);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void Replacing_mode_unloads_all_but_persistent_scenes()
    {
        SceneManager.LoadSceneAsync("Level");
        h.Step();
        SceneManager.LoadSceneAsync("Level", LoadSceneMode.Single);
        h.Step();
        // Persistent Main and the new Level; the old Level is gone, which gives the single
        // OnDestroy.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal(1, Probe.Journal.Count(s => s == "OnDestroy:level"));
    }

    [Fact]
    public void Unknown_and_unloaded_scenes_are_logged_and_give_no_operation()
    {
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Assert.Null(SceneManager.UnloadSceneAsync("Level"));
        Assert.True(h.Log.Contains("'Nope'"));
        Assert.True(h.Log.Contains("'Level' is not loaded"));
    }

    [Fact]
    public void Objects_made_at_run_time_join_the_active_scene_and_live()
    {
        var go = new GameObject("late");
        var p = go.AddComponent<Probe>();
        Assert.Equal("Main", go.Scene!.Name);
        // Matches a whole entry, not a prefix: no id was set, so nothing follows the colon. No
        // step has run yet, so Awake came inside AddComponent.
        Assert.Contains("Awake:", Probe.Journal);
        h.Step();
        Assert.Equal(1, p.Updates);
    }
}
