/*
 * Checks how an animator runs a controller's state machine: parameters are set on the animator, a
 * step evaluates the transitions, and the tests read the state, the pose and the recorded history.
 * Most of them use the shared Character controller, whose transitions set the expected results.
 * Setting a parameter changes no state by itself; a step must follow, whereas Play acts at once.
 * H.Step advances one step, H.World.Step takes its length in seconds, and Tick moves a single
 * animator without the rest of the world.
 */
namespace Nodewalk.Engine.Tests.Animation;

public class AnimatorTests : AnimationFixture
{
    [Fact]
    public void Starts_in_the_default_state()
    {
        var a = MakeAnimator(Character());
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(a.IsInState("Idle"));
        Assert.Equal(3, a.GetInteger("Health"));
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        var a = MakeAnimator(Character());
        a.SetTrigger("Moving");
        Assert.True(a.IsTriggerSet("Moving"));
        H.Step();
        Assert.Equal("Moving", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Moving"));
        Assert.Equal(0f, a.NormalizedTime);

        // The history gives the order within a single step: the trigger is set, then consumed, and
        // only then is the new state entered.
        var kinds = a.History.Select(e => (e.Kind, e.Name)).ToList();
        int set = kinds.IndexOf((AnimatorEventKind.Trigger, "Moving"));
        int used = kinds.IndexOf((AnimatorEventKind.TriggerConsumed, "Moving"));
        int entered = kinds.IndexOf((AnimatorEventKind.StateEntered, "Moving"));
        Assert.True(set >= 0 && set < used && used < entered, string.Join(", ", a.History));
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_it_is_used_or_reset()
    {
        var a = MakeAnimator(Character());
        a.SetTrigger("Stop");   // Idle has no transition on Stop
        H.Frames(5);
        Assert.True(a.IsTriggerSet("Stop"));
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Moving");
        H.Step();
        Assert.Equal("Moving", a.CurrentStateName);
        H.Step();
        // The old Stop trigger fires as soon as a transition listens for it.
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Stop"));

        a.SetTrigger("Moving");
        a.ResetTrigger("Moving");
        H.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        // TriggerCount counts calls to SetTrigger. Resetting does not take one back, so the
        // cancelled call still counts.
        Assert.Equal(2, a.TriggerCount("Moving"));
    }

    [Fact]
    public void One_transition_per_step()
    {
        var a = MakeAnimator(Character());
        // Both triggers are set up front, and Stop could leave Moving as soon as it is entered. It
        // still waits for the second step.
        a.SetTrigger("Moving");
        a.SetTrigger("Stop");
        H.Step();
        Assert.Equal("Moving", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Stop"));
        H.Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Bool_conditions_hold_as_long_as_the_flag()
    {
        var a = MakeAnimator(Character());
        a.SetBool("Walking", true);
        H.Frames(3);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.True(a.GetBool("Walking"));
        a.SetBool("Walking", false);
        H.Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Exit_time_returns_after_the_clip_and_any_state_does_not_reenter_itself_by_default()
    {
        var a = MakeAnimator(Character());
        a.SetTrigger("Jump");
        H.Step();
        Assert.Equal("Hop", a.CurrentStateName);
        // 0.25 s is half of the 0.5 s hop, where its height of 2 is reached. The tolerance allows
        // for the length of the steps.
        H.RunFor(0.25f);
        Near(2f, a.CurrentPose.Offset.Y, 0.05f);

        // Jump again mid-hop: the any-state transition may not restart Hop, so the trigger waits.
        a.SetTrigger("Jump");
        H.Step();
        Assert.True(a.NormalizedTime > 0.5f);
        Assert.True(a.IsTriggerSet("Jump"));

        H.RunFor(0.3f);
        // Back in Idle at the clip's end, where the waiting trigger fires Hop again at once.
        Assert.Equal(2, a.CountEvents(AnimatorEventKind.StateEntered, "Idle"));
        Assert.Equal("Hop", a.CurrentStateName);
    }

    [Fact]
    public void Integer_conditions_compare_exactly()
    {
        var a = MakeAnimator(Character());
        a.SetInteger("Health", 1);
        H.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetInteger("Health", 0);
        H.Step();
        Assert.Equal("Dead", a.CurrentStateName);
        Assert.Equal(0, a.GetInteger("Health"));
        // Health is still 0, so the any-state condition holds on these frames too. Dead is
        // nevertheless entered only once, because the transition does not re-enter its own state.
        H.Frames(3);
        Assert.Equal("Dead", a.CurrentStateName);
        Assert.Equal(1, a.CountEvents(AnimatorEventKind.StateEntered, "Dead"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_unknown_states_are_logged()
    {
        var a = MakeAnimator(Character());
        // The second argument is the point in the clip: 0.5 is the middle of the hop, at its full
        // height of 2. The pose is up to date without a step.
        a.Play("Hop", 0.5f);
        Assert.Equal("Hop", a.CurrentStateName);
        Near(2f, a.CurrentPose.Offset.Y);
        a.Play("Nowhere");
        Assert.Equal("Hop", a.CurrentStateName);
        Assert.True(H.Log.Contains("no state named 'Nowhere'"));
        // The refused call leaves the state alone but is still recorded in the history.
        Assert.Contains(a.History, e => e.Kind == AnimatorEventKind.Play && e.Name == "Nowhere");
    }

    [Fact]
    public void Cross_fade_blends_from_the_old_pose()
    {
        var a = MakeAnimator(Character());
        a.Play("Hop", 0.5f);                // 2 units up
        a.CrossFade("Idle", 0.5f);
        Assert.True(a.IsInTransition);
        // Halfway through the 0.5 s fade the offset is midway between 2 and 0. Had the hop kept
        // running underneath, it would have landed by now and the blend would be near 0, so the
        // fade starts from a held pose.
        H.World.Step(0.25f);
        Near(1f, a.CurrentPose.Offset.Y, 0.02f);
        H.World.Step(0.25f);
        H.Step();
        Assert.False(a.IsInTransition);
        Near(0f, a.CurrentPose.Offset.Y);
    }

    [Fact]
    public void A_bare_animator_keeps_parameters_and_records_every_call()
    {
        // Without a controller there are no states to look up, so Play accepts any name and the
        // pose stays the identity.
        var a = MakeAnimator();
        a.SetTrigger("Moving");
        a.ResetTrigger("Moving");
        a.SetTrigger("Use");
        a.SetBool("Moving", false);
        a.SetFloat("Speed", 2.5f);
        a.Play("Press");
        H.Frames(3);

        Assert.Equal(1, a.TriggerCount("Moving"));
        Assert.True(a.IsTriggerSet("Use"));
        Assert.False(a.IsTriggerSet("Moving"));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.True(a.IsInState("Press"));
        Assert.Equal(Pose.Identity, a.CurrentPose);
        Assert.Equal(
            new[] { AnimatorEventKind.Trigger, AnimatorEventKind.ResetTrigger, AnimatorEventKind.Trigger, AnimatorEventKind.Bool, AnimatorEventKind.Float, AnimatorEventKind.Play, AnimatorEventKind.StateEntered },
            a.History.Select(e => e.Kind));
        // The calls were all made before the three frames ran, so each entry carries the frame
        // number from three frames ago.
        Assert.All(a.History, e => Assert.Equal(H.World.Time.FrameCount - 3, e.Frame));
    }

    [Fact]
    public void Switching_off_forgets_parameters_and_state_unless_kept()
    {
        var a = MakeAnimator(Character());
        a.SetBool("Walking", true);
        H.Step();
        a.SetTrigger("Stop");
        // Deactivating the object clears the parameters at once, and reactivating it starts again
        // in Idle.
        a.GameObject.SetActive(false);
        Assert.False(a.GetBool("Walking"));
        Assert.False(a.IsTriggerSet("Stop"));
        a.GameObject.SetActive(true);
        Assert.Equal("Idle", a.CurrentStateName);

        a.KeepStateOnDisable = true;
        a.SetBool("Walking", true);
        H.Step();
        // This time only the component is switched, and with KeepStateOnDisable both the flag and
        // the state survive.
        a.Enabled = false;
        a.Enabled = true;
        Assert.True(a.GetBool("Walking"));
        Assert.Equal("Walk", a.CurrentStateName);
    }

    [Fact]
    public void Disabled_animators_do_not_advance()
    {
        var a = MakeAnimator(Character());
        // Without this, disabling would forget the Hop state and there would be nothing left to
        // see standing still.
        a.KeepStateOnDisable = true;
        a.Play("Hop");
        a.Enabled = false;
        H.RunFor(1f);
        Assert.Equal("Hop", a.CurrentStateName);
        Assert.Equal(0f, a.NormalizedTime);
        a.Enabled = true;
        a.Speed = 0.5f;
        // 0.25 s at half speed is 0.125 s of clip time, a quarter of the 0.5 s hop.
        H.World.Step(0.25f);
        Near(0.25f, a.NormalizedTime);
    }

    [Fact]
    public void Trigger_set_builds_the_usual_character_machine()
    {
        var c = AnimatorController.TriggerSet("arcade", PoseClips.Idle(), ("Moving", PoseClips.Hop(duration: 0.2f)), ("Fall", PoseClips.Fall()));
        var a = MakeAnimator(c);
        a.SetTrigger("Moving");
        H.Step();
        Assert.Equal("Moving", a.CurrentStateName);
        // Unlike Jump in the Character controller, a trigger set's trigger restarts the state it
        // is already in, hence two entries.
        a.SetTrigger("Moving");
        H.Step();
        Assert.Equal(2, a.CountEvents(AnimatorEventKind.StateEntered, "Moving"));
        H.RunFor(0.3f);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetTrigger("Fall");
        // Moving went back to Idle after its clip, but Fall stays in its state and holds its
        // invisible last pose.
        H.RunFor(1f);
        Assert.Equal("Fall", a.CurrentStateName);
        Assert.False(a.CurrentPose.Visible);
    }

    [Fact]
    public void Stepping_animators_allocates_nothing()
    {
        var a = MakeAnimator(Character());
        var anims = H.World.Animation;
        a.SetBool("Walking", true);
        // These ticks warm the animator up before measuring, and the capacity of 0 then keeps the
        // history from growing.
        for (int i = 0; i < 10; i++) a.Tick(1f / 60);
        a.HistoryCapacity = 0;
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                // The flag flips every 30 ticks, so the 600 ticks cover transitions between Walk
                // and Idle as well as plain playback.
                a.SetBool("Walking", (i / 30) % 2 == 0);
                a.Tick(1f / 60);
            }
        }));
        Assert.Single(anims.Animators);
    }
}
