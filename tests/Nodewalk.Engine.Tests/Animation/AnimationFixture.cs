/*
 * Builds the character state machine and the animators that the animation tests share. Character
 * returns a new controller on each call, and MakeAnimator puts one, or none, on a new object in
 * the live scene.
 */
namespace Nodewalk.Engine.Tests.Animation;

public abstract class AnimationFixture : LiveSceneFixture
{
    /// <summary>Idle (loop) ⇄ Moving on the trigger "Moving"; Hop on "Jump" (any state) back to Idle at its end; Walk while the bool "Walking".</summary>
    protected static AnimatorController Character()
    {
        // Health must start above 0, or the any-state transition to Dead would fire on the first
        // step.
        var c = new AnimatorController("character").AddInteger("Health", 3);
        // Idle is added first and is the state an animator starts in.
        var idle = c.AddState("Idle", PoseClips.Idle());
        var moving = c.AddState("Moving", PoseClips.Bob(duration: 0.5f));
        var hop = c.AddState("Hop", PoseClips.Hop(height: 2f, duration: 0.5f));
        var walk = c.AddState("Walk", PoseClips.Bob(height: 0.1f));
        var dead = c.AddState("Dead", PoseClips.Fall(duration: 0.5f));
        idle.AddTransition(moving).OnTrigger("Moving");
        moving.AddTransition(idle).OnTrigger("Stop");
        c.AddAnyStateTransition(hop).OnTrigger("Jump");
        // Exit time counts in clip lengths, so 1 means the end of the 0.5 s hop.
        hop.AddTransition(idle).AfterExitTime(1f);
        idle.AddTransition(walk).WhenBool("Walking", true);
        walk.AddTransition(idle).WhenBool("Walking", false);
        c.AddAnyStateTransition(dead).When(AnimatorCondition.IntEquals("Health", 0));
        return c;
    }

    protected static Animator MakeAnimator(AnimatorController? controller = null)
    {
        var a = new GameObject("unit").AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }
}
