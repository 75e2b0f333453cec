/*
 * Checks that exceptions thrown by game code are caught by the world, recorded as faults with
 * their place, and turned into test failures unless the test declared them. StepThrower throws in
 * a chosen life-cycle step, Throwing builds a world around one, and Provoke raises faults from
 * routines, callbacks, scene loads and late systems. Tests then run frames and either call
 * CheckFaults or read the fault list. CheckFaults reports a fault once, and Dispose checks as
 * well, so tests with faults must declare them or check them before the harness is disposed.
 */
using Nodewalk.Tests;

namespace Nodewalk.Engine.Tests;

/// <summary>Throws in the one step it is told to, every time that step runs.</summary>
public sealed class StepThrower : Behaviour
{
    /// <summary>
    /// Compared each time a step runs, so a test can change it between frames to stop the fault or
    /// move it to another step.
    /// </summary>
    public string ThrowIn = "";
    private void Maybe(string step)
    {
        if (step == ThrowIn) throw new InvalidOperationException($"{step} failed");
    }
    protected internal override void Awake() => Maybe("Awake");
    protected internal override void OnEnable() => Maybe("OnEnable");
    protected internal override void Start() => Maybe("Start");
    protected internal override void FixedUpdate() => Maybe("FixedUpdate");
    protected internal override void Update() => Maybe("Update");
    protected internal override void LateUpdate() => Maybe("LateUpdate");
    protected internal override void OnDisable() => Maybe("OnDisable");
    protected internal override void OnDestroy() => Maybe("OnDestroy");
}

public class FaultTests
{
    /// <summary>A world whose one object throws in the given step; "" throws nowhere.</summary>
    private static (Harness H, StepThrower T) Throwing(string step)
    {
        var h = new Harness();
        h.World.Screen.Width = 1280;
        h.World.Screen.Height = 720;
        StepThrower t = null!;
        // Set while the scene is built, before it goes live, so Awake and OnEnable can throw too.
        h.Register("Main", _ =>
        {
            t = new GameObject("thrower").AddComponent<StepThrower>();
            t.ThrowIn = step;
        });
        // Loading runs the builder above, so t is set by the time it is returned.
        h.Load("Main");
        return (h, t);
    }

    [Fact]
    public void A_component_throwing_in_its_frame_step_fails_the_test_that_did_not_expect_it()
    {
        var (h, _) = Throwing("Update");
        h.Frames(3);

        // Update throws in each of the three frames, which also shows that a fault does not stop
        // the component from being updated again.
        var e = Assert.Throws<UnexpectedFaultException>(h.CheckFaults);
        Assert.Contains("3 faults were caught that the test did not expect", e.Message);
        Assert.Contains("frame 1: InvalidOperationException in Update of StepThrower on 'thrower': Update failed", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        // Disposing checks too, and still clears the world for the next test.
        h.Frames(1);
        // CheckFaults has already reported the first three, so one more frame is needed to give
        // Dispose something to throw about. The current world must be cleared even though Dispose
        // throws.
        Assert.Throws<UnexpectedFaultException>(h.Dispose);
        Assert.False(World.HasCurrent);
    }

    [Fact]
    public void The_same_fault_passes_a_test_that_declared_it()
    {
        var (h, _) = Throwing("Update");
        h.ExpectFault<InvalidOperationException>();
        h.Frames(3);
        h.CheckFaults();
        h.Dispose();
        // Declaring a fault only makes it acceptable; it is still recorded, once per frame.
        Assert.Equal(3, h.Faults.Count);
    }

    /// <summary>
    /// The last value is a piece of the expected failure message, or null where the check should
    /// pass. A declared type also covers types derived from it, and each declared type must be
    /// caught at least once.
    /// </summary>
    public static TheoryData<string, Action<Harness>, string?> Declarations => new()
    {
        { "nothing declared, nothing thrown", _ => { }, null },
        { "any fault", h => h.ExpectFaults(), null },
        { "a base type of the one thrown", h => h.ExpectFault<Exception>(), null },
        { "another type", h => h.ExpectFault<ArgumentException>(), "did not expect" },
        { "two types, one never thrown", h => { h.ExpectFault<InvalidOperationException>(); h.ExpectFault<FormatException>(); }, "expected a fault of type FormatException, and none was caught" },
    };

    [Theory]
    [MemberData(nameof(Declarations))]
    public void A_declaration_covers_faults_of_its_type_and_insists_one_is_caught(string what, Action<Harness> declare, string? failure)
    {
        // The label also chooses the setup: rows starting with "nothing" get a world that does not
        // throw, so rewording a label can change its test.
        var (h, _) = Throwing(what.StartsWith("nothing", StringComparison.Ordinal) ? "" : "Update");
        // Gives the harness from the tuple a using scope. Dispose checks again but does not repeat
        // failures that CheckFaults has already raised.
        using var _h = h;
        declare(h);
        h.Frames(2);
        if (failure is null)
        {
            h.CheckFaults();
            return;
        }
        var e = Assert.Throws<UnexpectedFaultException>(h.CheckFaults);
        Assert.Contains(failure, e.Message);
    }

    [Fact]
    public void An_expected_fault_that_never_comes_fails_the_test()
    {
        using var h = new Harness();
        h.ExpectFault<InvalidOperationException>();
        h.Frames(2);
        var e = Assert.Throws<UnexpectedFaultException>(h.CheckFaults);
        // The whole message is compared, unlike in the other checks, so any change of wording
        // shows up here.
        Assert.Equal("The test expected a fault of type InvalidOperationException, and none was caught", e.Message);
    }

    [Fact]
    public void Each_fault_is_reported_once_so_a_second_check_fails_only_on_new_ones()
    {
        var (h, t) = Throwing("Update");
        using var _h = h;
        h.Step();
        Assert.Throws<UnexpectedFaultException>(h.CheckFaults);
        // Passes because the fault from the first step was reported by the call before it.
        h.CheckFaults();
        t.ThrowIn = "";
        h.Frames(2);
        h.CheckFaults();
        t.ThrowIn = "LateUpdate";
        h.Step();
        var e = Assert.Throws<UnexpectedFaultException>(h.CheckFaults);
        // A count of one shows that the old Update fault is not added to the new one.
        Assert.Contains("1 fault was caught", e.Message);
        Assert.Contains("LateUpdate", e.Message);
    }

    [Fact]
    public void The_test_runner_checks_a_world_no_harness_disposed()
    {
        var world = new World();
        world.Scenes.Register("Main", _ => new GameObject("late").AddComponent<StepThrower>().ThrowIn = "Update");
        world.Scenes.LoadImmediate("Main");
        world.Step(1 / 60f);

        var rule = new FaultRuleAttribute();
        // Calls the rule's After by hand with this test's method, to show that it finds faults in
        // a world built without a harness.
        var e = Assert.Throws<UnexpectedFaultException>(() => rule.After(typeof(FaultTests).GetMethod(nameof(The_test_runner_checks_a_world_no_harness_disposed))!));
        Assert.Contains("Update of StepThrower on 'late'", e.Message);
        // No harness is disposed here to clear the static state, so the test does it.
        World.ResetStatics();
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_fault_in_a_life_cycle_step_is_recorded_with_its_component_and_step(string step)
    {
        var (h, t) = Throwing(step);
        using var _h = h;
        // Awake and OnEnable have already thrown while Throwing loaded the scene, so a declaration
        // must also cover faults caught before it was made.
        h.ExpectFault<InvalidOperationException>();
        h.Frames(2);
        // The frames above reach the steps from Start to LateUpdate; destroying the object and
        // stepping once more brings on OnDisable and OnDestroy.
        EngineObject.Destroy(t.GameObject);
        h.Step();

        // Repeating steps such as Update leave several faults, so only the first is examined.
        var f = h.Faults.All[0];
        Assert.Equal((FaultKind.Step, step, "thrower"), (f.Kind, f.Step, f.ObjectName));
        Assert.Same(t, f.Component);
        Assert.Equal($"{step} of StepThrower on 'thrower'", f.Where);
        Assert.Equal($"InvalidOperationException in {step} of StepThrower on 'thrower': {step} failed", f.ToString());
        Assert.True(h.Log.Contains(f.ToString()));
    }

    private static IEnumerator<Wait> Fade()
    {
        // Yielding first puts the throw in a later frame, when the world resumes the routine, and
        // not inside StartRoutine.
        yield return Wait.NextFrame;
        throw new InvalidOperationException("fade broke");
    }

    private static bool Broken() => throw new InvalidOperationException("condition broke");

    /// <summary>
    /// Each row holds the label that Provoke switches on, then the expected kind, step and place.
    /// For routines and delayed calls the step is the method's name; a lambda is reported under the
    /// method that contains it, so moving that lambda out of Provoke would change the expected
    /// name.
    /// </summary>
    public static TheoryData<string, FaultKind, string, string> Callbacks => new()
    {
        { "routine", FaultKind.Routine, "Fade", "routine of StepThrower on 'thrower'" },
        { "wait condition", FaultKind.Routine, "Waiting", "routine wait condition" },
        { "delayed call", FaultKind.DelayedCall, "Later", "delayed call on 'thrower'" },
        { "delayed lambda", FaultKind.DelayedCall, nameof(Provoke), "delayed call on 'thrower'" },
        { "scene build", FaultKind.SceneLoad, "loading", "loading scene 'Broken'" },
        { "load callback", FaultKind.SceneLoad, "completed", "completion of scene 'Extra'" },
        { "button handler", FaultKind.UiCallback, "click handler of button", "click handler of button of 'OK'" },
        { "dropdown handler", FaultKind.UiCallback, "value handler of dropdown", "value handler of dropdown of 'Pick'" },
        { "late system", FaultKind.System, "late system", "late system" },
    };

    private static void Later() => throw new InvalidOperationException("later broke");

    private static IEnumerator<Wait> Waiting()
    {
        // Here the condition throws while it is being tested, not the routine's own body, which is
        // why the place reads differently from the Fade case.
        yield return Wait.Until(Broken);
    }

    private static void Provoke(string what, Harness h, StepThrower t)
    {
        // There is no default case: a label without a match provokes nothing, and the test then
        // fails when it reads the first fault.
        switch (what)
        {
            case "routine": t.StartRoutine(Fade()); break;
            case "wait condition": t.StartRoutine(Waiting()); break;
            // The delay is short enough to fall due within the three frames that the test runs.
            case "delayed call": t.Invoke(Later, 0.01f); break;
            case "delayed lambda": t.Invoke(() => throw new InvalidOperationException("lambda broke"), 0.01f); break;
            case "scene build":
                h.Register("Broken", _ => throw new InvalidOperationException("no such level"));
                SceneManager.LoadSceneAsync("Broken");
                break;
            case "load callback":
                h.Register("Extra", _ => new GameObject("extra"));
                // The handler is attached after the load has been requested and still runs,
                // because completion comes in a later frame.
                SceneManager.LoadSceneAsync("Extra")!.Completed += _ => throw new InvalidOperationException("callback broke");
                break;
            case "button handler":
            {
                var canvas = UiFactory.CreateCanvas("UI");
                var b = UiFactory.CreateButton("OK", canvas.Transform, "OK");
                b.OnClick.AddListener(() => throw new InvalidOperationException("click broke"));
                h.TapButton(b);
                break;
            }
            case "dropdown handler":
            {
                var canvas = UiFactory.CreateCanvas("UI");
                var d = UiFactory.CreateDropdown("Pick", canvas.Transform, new[] { "a", "b" });
                d.OnValueChanged.AddListener(_ => throw new InvalidOperationException("value broke"));
                // Setting the value from code is enough to raise the handler; no tap is needed.
                d.Value = 1;
                break;
            }
            case "late system":
                h.World.AddLateSystem(() => throw new InvalidOperationException("pass broke"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_fault_in_a_routine_or_callback_is_recorded_with_its_place(string what, FaultKind kind, string step, string where)
    {
        // The component itself throws nothing here, so the first fault recorded is the one that
        // Provoke causes.
        var (h, t) = Throwing("");
        using var _h = h;
        h.ExpectFault<InvalidOperationException>();
        Provoke(what, h, t);
        h.Frames(3);

        var f = h.Faults.All[0];
        Assert.Equal((kind, step, where), (f.Kind, f.Step, f.Where));
        // A failed wait condition still carries its component, although its place text does not
        // name one.
        if (kind is FaultKind.Routine or FaultKind.DelayedCall) Assert.Same(t, f.Component);
        // Cuts the name out from between the quotes: "click handler of button of 'OK'" gives OK.
        if (kind == FaultKind.UiCallback) Assert.Equal(where[(where.IndexOf('\'') + 1)..^1], f.ObjectName);
        if (kind is FaultKind.SceneLoad or FaultKind.System) Assert.Null(f.Component);
        Assert.True(h.Log.Contains($"InvalidOperationException in {where}: "));
    }

    [Fact]
    public void A_throwing_load_callback_does_not_stop_the_other_callbacks_or_the_frame()
    {
        var (h, _) = Throwing("");
        using var _h = h;
        h.ExpectFault<InvalidOperationException>();
        h.Register("Extra", _ => new GameObject("extra"));
        var calls = new List<string>();
        var op = SceneManager.LoadSceneAsync("Extra")!;
        op.Completed += _ => calls.Add("first");
        // Sits between two working callbacks, so the calls list shows both that the order is kept
        // and that the third still runs.
        op.Completed += _ => throw new InvalidOperationException("second broke");
        op.Completed += _ => calls.Add("third");
        int updates = 0;
        h.World.AddLateSystem(() => updates++);
        h.Frames(2);

        Assert.True(op.IsDone);
        Assert.Equal(["first", "third"], calls);
        // The late system ran in both frames, including the one in which the callback threw.
        Assert.Equal(2, updates);
        Assert.Single(h.Faults.All);
    }

    [Fact]
    public void A_fault_every_frame_is_kept_to_the_capacity_and_still_counted_and_checked()
    {
        var (h, _) = Throwing("Update");
        using var _h = h;
        h.Faults.Capacity = 10;
        h.Frames(25);
        // Count is the number of faults kept and Total the number caught: with 25 frames and a
        // capacity of 10, the message must speak of 15 more.
        Assert.Equal(10, h.Faults.Count);
        Assert.Equal(25, h.Faults.Total);
        var e = Assert.Throws<UnexpectedFaultException>(h.CheckFaults);
        Assert.Contains("25 faults were caught", e.Message);
        Assert.Contains("and 15 more past the list's capacity", e.Message);
    }

    [Fact]
    public void A_world_that_catches_nothing_holds_no_fault()
    {
        var (h, _) = Throwing("");
        using var _h = h;
        h.Frames(60);
        Assert.Equal(0, h.Faults.Total);
        h.CheckFaults();
    }
}
