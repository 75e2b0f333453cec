namespace Nodewalk.Game.Bosses;

using Nodewalk.Engine;
using Nodewalk.Game.Audio;

/// <summary>
/// The sounds that go with a boss's animations: its arrival, its death and the tells of its attacks. It listens to
/// the animator rather than to the scripts, so whoever sets a trigger (a script, the arena, the health), the sound
/// starts with the animation. It only plays: it draws no random numbers and changes nothing in the fight.
/// </summary>
public class BossVoice : Behaviour
{
    public Animator anim = null!;
    public AudioPlayer voice = null!;
    /// <summary>The animation states that have a sound: entering state i plays clip i of <see cref="voice"/>.</summary>
    public string[] states = [];
    /// <summary>The clip played last and how many have played, for whoever checks the cues.</summary>
    public string? lastCue;
    public int cues;

    private AnimatorState? last;
    private float lastTime;

    protected override void Start() => anim ??= GetComponent<Animator>()!;

    // The animator moves on after this pass, so a state entered in a frame is heard in the next one.
    protected override void LateUpdate()
    {
        var state = anim.CurrentState;
        float t = anim.StateTime;
        // A state entered again from itself starts its time over.
        bool entered = !ReferenceEquals(state, last) || t < lastTime;
        last = state;
        lastTime = t;
        if (!entered || state is null) return;
        int i = Array.IndexOf(states, state.Name);
        if (i < 0 || i >= voice.audioClips.Length) return;
        voice.PlaySelected(i);
        lastCue = voice.audioClips[i].Name;
        cues++;
    }
}
