/*
 * Runs scene swaps against a harness that steps the world by hand, and checks the order of events,
 * the callbacks, the log and the alpha of the black mask. A Fixture registers a builder for each
 * level name it is given, loads a main scene that holds the mask and the loader, and steps once. A
 * test then asks the loader for a swap, which moves on as the harness steps, and waits until the
 * loader is no longer busy. Probes in the built scenes write to the Fixture's event list, so two
 * copies under one name can be told apart. A name that was not registered is how a test makes a
 * load fail.
 */
namespace Nodewalk.Game.Tests;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Flow;
using static Nodewalk.Game.Tests.CoreServicesKit;

/// <summary>Writes its life cycle into a shared list, so a test sees which copy of a scene did what, in order.</summary>
public sealed class LoaderProbe : Behaviour
{
    public int Id;
    public List<string> Events = new();
    /// <summary>
    /// Lets a completion callback ask whether Start has already run on the copy it finds.
    /// </summary>
    public bool HasStarted;

    protected override void Start()
    {
        HasStarted = true;
        Events.Add("start " + Id);
    }

    protected override void OnDestroy() => Events.Add("destroy " + Id);
}

public class SceneLoaderTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly Harness H;
        public readonly List<string> Events = new();
        public readonly MainMenuSceneManagement Loader;
        public readonly TransitionMask Mask;
        public readonly Scene MainScene;
        /// <summary>
        /// One counter for every scene built in this fixture, whatever its name: the first copy of
        /// a level gets 1, its reload gets 2.
        /// </summary>
        private int built;

        public Fixture(params string[] levels)
        {
            H = NewHarness();
            foreach (var name in levels)
            {
                H.Register(name, _ =>
                {
                    var probe = new GameObject(name + " root").AddComponent<LoaderProbe>();
                    // Start reads both the number and the list, so they are set here while the
                    // scene is being built. Set later, the probe would write "start 0" into its
                    // own private list.
                    probe.Id = ++built;
                    probe.Events = Events;
                });
            }
            MainScene = LoadMain(H, () =>
            {
                GameServices.CreateTransitionMask();
                GameServices.CreateSceneLoader();
            });
            Loader = H.World.FindObjectOfType<MainMenuSceneManagement>()!;
            Mask = H.World.FindObjectOfType<TransitionMask>()!;
            H.Step();
        }

        /// <summary>
        /// Counts by name rather than looking for one match, because a swap gone wrong could leave
        /// two copies loaded under the same name.
        /// </summary>
        public int CopiesOf(string scene) => H.World.Scenes.LoadedScenes.Count(s => s.Name == scene);

        /// <summary>
        /// Steps the world until the loader is idle. The limit of 10 turns a swap that hangs into a
        /// failed test instead of an endless loop.
        /// </summary>
        public void RunUntilIdle() => Assert.True(H.RunUntil(() => !Loader.IsBusy, 10f), "the scene swap never finished");

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void ReloadingASceneByPassingItsNameTwiceStartsAFreshCopyAndCallsBackOnceAfterItStarted()
    {
        using var f = new Fixture("5x1");
        // Copy 1 is loaded and made active before the swap, so that there is something to unload
        // under the very name that is loaded again.
        f.H.World.Scenes.SetActiveScene(f.H.Load("5x1"));
        string? activeAtCallback = null;
        bool startedAtCallback = false;
        float alphaAtCallback = 0;

        // The state is captured inside the callback, since by the time the loader is idle the mask
        // has cleared and the moment can no longer be seen. Both copies share a name, so the
        // probe's number 2 is what proves that the new one is active.
        f.Loader.UnloadLoadScenes("5x1", "5x1", () =>
        {
            f.Events.Add("callback");
            activeAtCallback = SceneManager.GetActiveScene()!.Name;
            var probe = SceneManager.GetActiveScene()!.GetRoot(0).GetComponent<LoaderProbe>()!;
            startedAtCallback = probe.HasStarted && probe.Id == 2;
            alphaAtCallback = f.Mask.Alpha;
        });
        f.RunUntilIdle();

        // The old copy is gone before the new one starts, and the callback comes once, after that
        // start.
        Assert.Equal(["start 1", "destroy 1", "start 2", "callback"], f.Events);
        Assert.Equal("5x1", activeAtCallback);
        Assert.True(startedAtCallback);
        Assert.True(alphaAtCallback >= 1f, "the swap happened behind a black screen");
        Assert.Equal(1, f.CopiesOf("5x1"));
        Assert.True(f.Mask.Alpha <= 0f);
        Assert.Null(f.Loader.inform);
    }

    [Fact]
    public void LoadMakesTheNewSceneActiveAndFadesBackAQuarterSecondAfterTheCallback()
    {
        using var f = new Fixture("ArcadeMode");
        // Any time from zero up means the callback has run, so -1 stands for not yet.
        float calledAt = -1;

        f.Loader.LoadScene("ArcadeMode", () => calledAt = Time.TimeSinceStart);
        Assert.True(f.H.RunUntil(() => calledAt >= 0, 5f));
        Assert.Equal("ArcadeMode", SceneManager.GetActiveScene()!.Name);

        // Black for 0.25 s after the callback, then a 0.25 s fade.
        f.H.RunFor(0.2f);
        // 0.2 s lies inside the 0.25 s of black, so the fade must not have begun.
        Assert.True(f.Mask.Alpha >= 1f);
        f.RunUntilIdle();
        float took = Time.TimeSinceStart - calledAt;
        // Hold and fade add up to 0.25 + 0.25 = 0.5 s. The margin of 0.04 s is there because time
        // advances in whole frames.
        Assert.InRange(took, 0.5f - 0.04f, 0.5f + 0.04f);
        Assert.True(f.Mask.Alpha <= 0f);
    }

    [Fact]
    public void MissingSceneToLoadIsLoggedTheCallbackIsDroppedAndTheMaskClearsAgain()
    {
        // No level is registered, so the load of "9x9" has nothing to build.
        using var f = new Fixture();
        bool called = false;

        f.Loader.LoadScene("9x9", () => called = true);
        f.RunUntilIdle();

        Assert.False(called);
        Assert.Null(f.Loader.inform);
        Assert.True(f.Mask.Alpha <= 0f);
        // A clear mask that still took raycasts would go on catching taps meant for what lies
        // beneath it.
        Assert.False(f.Mask.mask.RaycastTarget);
        Assert.True(f.H.Log.Contains("Scene '9x9' couldn't be loaded"));
        Assert.Same(f.MainScene, SceneManager.GetActiveScene());
    }

    [Fact]
    public void SwapToAMissingSceneStillUnloadsTheOldOneAndClearsTheMask()
    {
        using var f = new Fixture("5x1");
        f.H.Load("5x1");

        // Only "5x1" is registered. The unload must go through although the load that follows it
        // fails, and no callback is passed here.
        f.Loader.UnloadLoadScenes("5x1", "Credits");
        f.RunUntilIdle();

        Assert.Equal(0, f.CopiesOf("5x1"));
        Assert.True(f.Mask.Alpha <= 0f);
        Assert.True(f.H.Log.Contains("Scene 'Credits' couldn't be loaded"));
    }

    [Fact]
    public void SceneToUnloadThatIsNotLoadedIsLoggedAndTheLoadStillHappensWithItsCallback()
    {
        using var f = new Fixture("6x1");
        int calls = 0;

        // Here the unload is the half that fails: "5x1" was neither registered nor loaded. The
        // count shows that the callback still runs, and runs once.
        f.Loader.UnloadLoadScenes("5x1", "6x1", () => calls++);
        f.RunUntilIdle();

        Assert.Equal(1, calls);
        Assert.Equal(1, f.CopiesOf("6x1"));
        Assert.True(f.H.Log.Contains("Scene '5x1' is not loaded and cannot be unloaded"));
        Assert.True(f.Mask.Alpha <= 0f);
    }

    [Fact]
    public void TheMainSceneIsNeverUnloadedEvenWhenItIsTheActiveOne()
    {
        using var f = new Fixture("5x1");
        int calls = 0;

        // No other scene has been made active yet, so this passes the main scene's own name as the
        // one to unload. The direct UnloadScene further down tries the same by the other route.
        f.Loader.UnloadLoadScenes(SceneManager.GetActiveScene()!.Name, "5x1", () => calls++);
        f.RunUntilIdle();
        f.Loader.UnloadScene(Main);
        // Gives a wrongly accepted unload time to take effect before the check.
        f.H.Frames(2);

        Assert.True(f.MainScene.IsLoaded);
        Assert.Equal(1, calls);
        Assert.True(f.Mask.Alpha <= 0f);
        Assert.True(f.H.Log.Contains("Scene 'Main' holds the scene loader and is not unloaded"));
    }

    [Fact]
    public void CallbackThatFailsDoesNotLeaveTheGameBehindTheMask()
    {
        using var f = new Fixture("5x1");
        // Announced before the load, because the exception is thrown later, while RunUntilIdle
        // steps the world.
        f.H.ExpectFault<InvalidOperationException>();

        f.Loader.LoadScene("5x1", () => throw new InvalidOperationException("no scene settings"));
        f.RunUntilIdle();

        Assert.True(f.H.Log.Contains("no scene settings"));
        Assert.True(f.Mask.Alpha <= 0f);
        var fault = Assert.Single(f.H.Faults.All);
        // The fault names the scene whose callback threw, which tells it apart from a failed load.
        Assert.Equal((FaultKind.Callback, "completion callback of scene '5x1'"), (fault.Kind, fault.Where));
    }

    [Fact]
    public void ASecondReloadOfTheSameSceneWhileTheFirstRunsIsIgnored()
    {
        using var f = new Fixture("5x1");
        f.H.Load("5x1");
        int calls = 0;

        f.Loader.UnloadLoadScenes("5x1", "5x1", () => calls++);
        f.H.Frames(3);
        // Asked for while the first reload is under way. The amounts differ so that the sum tells
        // who ran: 1 is the first alone, 10 the second alone, 11 both.
        f.Loader.UnloadLoadScenes("5x1", "5x1", () => calls += 10);
        f.RunUntilIdle();

        Assert.Equal(1, calls);
        Assert.Equal(1, f.CopiesOf("5x1"));
        Assert.Equal(["start 1", "destroy 1", "start 2"], f.Events);
    }

    [Fact]
    public void LoadWithoutACallbackLeavesThePendingOneForTheNextLoadToComplete()
    {
        using var f = new Fixture("5x1", "6x1");
        // Collects the active scene's name at each call, but only the number of entries is
        // checked, so the test holds whichever load completes first.
        var calls = new List<string>();

        f.Loader.LoadScene("5x1", () => calls.Add(SceneManager.GetActiveScene()!.Name));
        f.Loader.LoadScene("6x1");
        f.RunUntilIdle();

        // Both loads run side by side; the first to complete consumes the callback.
        Assert.Single(calls);
    }

    [Fact]
    public void DeveloperChooserNeverUnloadsTheMainSceneAndSwapsALoadedLevel()
    {
        using var f = new Fixture("5x1", "6x1");
        var canvas = UiFactory.CreateCanvas("DevUi");
        // A second loader beside the fixture's own. The waits below therefore watch dev.IsBusy, as
        // RunUntilIdle looks at the other one.
        var loaderObject = GameServices.CreateSceneLoader(canvas.Transform, ["5x1", "6x1"]);
        var dev = loaderObject.GetComponent<MainMenuSceneManagement>()!;
        f.H.Step();

        // The value is an index into the names passed above, so 1 picks "6x1". The main scene is
        // the active one at this point and has to survive the choice.
        dev.dropdownTest!.Value = 1;
        Assert.True(f.H.RunUntil(() => !dev.IsBusy, 5f));
        Assert.True(f.MainScene.IsLoaded);
        Assert.Equal("6x1", dev.sceneNameTest);
        Assert.Equal("6x1", SceneManager.GetActiveScene()!.Name);

        // Now a level is loaded, so picking "5x1" has to take "6x1" away as well.
        dev.dropdownTest.Value = 0;
        Assert.True(f.H.RunUntil(() => !dev.IsBusy, 5f));
        Assert.Equal(0, f.CopiesOf("6x1"));
        Assert.Equal("5x1", SceneManager.GetActiveScene()!.Name);
        Assert.True(f.MainScene.IsLoaded);
    }

    [Fact]
    public void PlayerContactLoadsTheTargetOnceAndAMissingTargetFadesBack()
    {
        using var f = new Fixture("Ending");
        f.H.Register("Gate", _ =>
        {
            var gate = new GameObject("Gate");
            gate.AddComponent<BoxCollider>().IsTrigger = true;
            gate.AddComponent<PlayerTransition>().sceneName = "Ending";
            // Ten units from the working gate, so the player touches one gate at a time.
            var broken = new GameObject("BrokenGate");
            broken.Transform.Position = new Vector3(10, 0, 0);
            broken.AddComponent<BoxCollider>().IsTrigger = true;
            broken.AddComponent<PlayerTransition>().sceneName = "Nowhere";
        });
        f.H.World.Scenes.SetActiveScene(f.H.Load("Gate"));
        var player = new GameObject("Player") { Tag = "Unit" };
        player.AddComponent<BoxCollider>();
        player.Transform.Position = new Vector3(10, 0, 0);
        f.H.RunFor(0.1f);
        // A clear mask alone would also be true before the fade to black began, so the log line is
        // needed to know that the failed load has happened.
        Assert.True(f.H.RunUntil(() => f.Mask.Alpha <= 0f && f.H.Log.Contains("Scene 'Nowhere' couldn't be loaded"), 3f));

        // In and out and in again while the load runs: one load only.
        player.Transform.Position = Vector3.Zero;
        // A few frames at each place let the contact begin and end before the player is moved
        // again.
        f.H.Frames(3);
        player.Transform.Position = new Vector3(0, 0, 5);
        f.H.Frames(3);
        player.Transform.Position = Vector3.Zero;
        Assert.True(f.H.RunUntil(() => f.CopiesOf("Ending") > 0, 3f));
        // Runs on past the first copy, so that a second load would show and the mask has time to
        // clear.
        f.H.RunFor(0.5f);

        Assert.Equal(1, f.CopiesOf("Ending"));
        Assert.Equal(0, f.CopiesOf("Gate"));
        Assert.True(f.MainScene.IsLoaded);
        Assert.True(f.Mask.Alpha <= 0f, "the surviving main scene's mask clears again");
    }
}
