using Nodewalk.Engine;
using Nodewalk.Game.Level;
using Nodewalk.Game.Player;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Plays the solver's route with the keyboard, as a player would press it: waits for the level to be in
/// play, then presses a key per act and waits for the character to finish it (a step, a use, a shot; the
/// staff is chosen with "]" first). For designers checking a level, and for players who are stuck.
/// </summary>
public sealed class SolveDriver : IInputSource
{
    public const int HoldFrames = 2;
    public const int StepFrames = 24;       // 0.4 s, as long as a step and its glide take
    public const int ShotFrames = 60;
    public const int SettleFrames = 60;     // the level's arrival: fades and the character's drop-in

    private readonly IReadOnlyList<Act> acts;
    private readonly List<int> extraWaits;
    private readonly RawInput state = new();
    private int index;
    private long readyAt = -1;
    private long releaseAt = -1;
    private KeyboardKey held = KeyboardKey.Null;

    public SolveDriver(LevelModel model, LevelSolver.Plan plan)
    {
        acts = plan.Acts;
        // A delayed switch flips after its delay; the solver takes it as immediate, so the play waits it out.
        var solver = new LevelSolver(model);
        var states = solver.Replay(acts);
        float longest = 0f;
        foreach (var o in model.Objects) if (o.Kind == PieceKind.Delayed) longest = Math.Max(longest, o.Delay);
        extraWaits = new List<int>(acts.Count);
        for (int i = 0; i < acts.Count; i++)
        {
            var before = i == 0 ? solver.Initial() : states[i - 1];
            var after = states[i];
            bool delayed = before is not null && after is not null && !before.DelayedUsed.SequenceEqual(after.DelayedUsed);
            extraWaits.Add(delayed ? (int)MathF.Ceiling((longest + 0.2f) * 60f) : 0);
        }
    }

    /// <summary>Every act has been pressed and played out.</summary>
    public bool Done => index >= acts.Count && releaseAt < 0 && held == KeyboardKey.Null;

    /// <summary>The frame the last act finished (meaningful once <see cref="Done"/>).</summary>
    public long FinishedAt { get; private set; }

    public int Pressed => index;

    /// <summary>A key is down and not yet let go.</summary>
    public bool Holding => held != KeyboardKey.Null;

    public void Sample(long frame, RawInput raw)
    {
        state.Wheel = 0f;
        if (held != KeyboardKey.Null && frame >= releaseAt)
        {
            state.Keys[(int)held] = false;
            held = KeyboardKey.Null;
            releaseAt = -1;
        }
        if (readyAt < 0)
        {
            if (InPlay()) readyAt = frame + SettleFrames;
        }
        else if (held == KeyboardKey.Null && frame >= readyAt && index < acts.Count)
        {
            var act = acts[index];
            if (act == Act.Shoot && !StaffChosen())
            {
                Press(KeyboardKey.RightBracket, frame, HoldFrames * 2);
            }
            else
            {
                int wait = (act == Act.Shoot ? ShotFrames : StepFrames) + extraWaits[index];
                Press(KeyOf(act), frame, wait);
                index++;
                if (index == acts.Count) FinishedAt = frame + wait;
            }
        }
        state.CopyTo(raw);
    }

    private void Press(KeyboardKey key, long frame, int waitFrames)
    {
        held = key;
        state.Keys[(int)key] = true;
        releaseAt = frame + HoldFrames;
        readyAt = frame + Math.Max(waitFrames, HoldFrames + 1);
    }

    private static KeyboardKey KeyOf(Act a) => a switch
    {
        Act.Up => KeyboardKey.Up,
        Act.Down => KeyboardKey.Down,
        Act.Left => KeyboardKey.Left,
        Act.Right => KeyboardKey.Right,
        Act.A => KeyboardKey.E,
        _ => KeyboardKey.Space,
    };

    private static GameObject? Character()
        => World.Current is null ? null : GameObject.FindWithTag(Pickupable.PlayerTag);

    private static bool InPlay()
    {
        if (SceneSettings.currentSceneSettings is null) return false;
        var c = Character();
        return c is not null && c.ActiveInHierarchy && c.GetComponent<PlayerMovement>() is { Enabled: true };
    }

    private static bool StaffChosen()
        => Character()?.GetComponent<Equipment>()?.CurrentItem is StaffItem;
}
