namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Player;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Level;

/// <summary>
/// Moves the arcade character one 3-unit cell per swipe or tap (or arrow key / WASD): probes the target cell,
/// then refuses the step (a wall), jumps onto and rides a platform, walks into its death (water, nothing),
/// or just walks. Quick successive steps speed it up. Forward steps are reported to the observers as the
/// position before the step plus 3 in z.
/// </summary>
public class ArcadeMovement : Behaviour, IObservable
{
    public const float CELL = 3f;
    public const float SWIPE_THRESHOLD = 20f;
    public const float BASE_SPEED = 15f;
    public const float SPEED_UP = 2f;
    public const float MAX_SPEED = 21f;
    public const float PROBE_HEIGHT = 3f;
    public const float PROBE_LENGTH = 5f;
    public const float RIDE_SPEED_FACTOR = 1.5f;
    public const int SPLASH_CLIP = 1;

    public const string WallTag = "Wall";
    public const string PlatformTag = "Plat";
    public const string WaterTag = "Water";
    public const string MovingTrigger = "Moving";
    public const string PressTrigger = "Press";
    public const string FallTrigger = "Fall";
    public const string NoFloorTrigger = "NoFloor";

    public static readonly Vector3 StartPosition = new(-3, 0, 0);

    private static readonly Quaternion FaceRight = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
    private static readonly Quaternion FaceLeft = MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY);
    private static readonly Quaternion FaceForward = Quaternion.Identity;
    private static readonly Quaternion FaceBack = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);

    public Animator? anim;
    public Routine? moveTo;
    public Routine? stickTo;
    public AudioPlayer? audioPlayer;
    public Touch firstTouch;
    /// <summary>Not used here.</summary>
    public Touch secTouch;
    public List<IObserver> observers = new();
    public float speed = BASE_SPEED;
    /// <summary>Where the character stands once the current step is done.</summary>
    public Vector3 potentialPosition;
    /// <summary>The platform the character rides, or null.</summary>
    public GameObject? target;
    public bool ableToMove = true;
    public bool wasDragged;
    public float distanceProgress;
    public Vector2 inputPosition;
    /// <summary>Not used (the swipe is computed where it is read).</summary>
    public Vector2 diff;
    public bool updateObservers;

    protected override void Awake()
    {
        // The state machine may sit on the body, so that hiding the body resets it for the next run.
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        observers = new List<IObserver>();
        var p = Transform.Position;
        potentialPosition = new Vector3(p.X, 0, p.Z);
        audioPlayer = GetComponent<AudioPlayer>();
    }

    protected override void OnEnable() => ableToMove = true;

    protected override void OnDisable()
    {
        ableToMove = false;
        if (moveTo is not null) StopRoutine(moveTo);
    }

    /// <summary>Back to the start of a run: base speed, start cell, no platform, no running step.</summary>
    public void Reset()
    {
        speed = BASE_SPEED;
        potentialPosition = StartPosition;
        target = null;
        StopAllRoutines();
    }

    protected override void Update()
    {
        ReadTouch();
        ReadKeys();
    }

    private void ReadTouch()
    {
        // A press that began on a button belongs to the UI, not to the character.
        bool single = Input.TouchCount == 1 && !World.Current.Ui.PointerCapturedByUi;
        if (ableToMove && single)
        {
            firstTouch = Input.GetTouch(0);
            distanceProgress = Vector2.Distance(inputPosition, firstTouch.Position);
            if (!wasDragged)
            {
                wasDragged = true;
                inputPosition = firstTouch.Position;
            }
        }
        else if (wasDragged)
        {
            wasDragged = false;
            if (distanceProgress > SWIPE_THRESHOLD)
            {
                var swipe = firstTouch.Position - inputPosition;
                if (MathF.Abs(swipe.X) > MathF.Abs(swipe.Y))
                {
                    if (swipe.X > 0) Right();
                    else Left();
                }
                else if (swipe.Y > 0) Up();
                else Down();
            }
            else Up();
            distanceProgress = 0;
        }
    }

    private void ReadKeys()
    {
        if (!ableToMove) return;
        // The campaign's step keys.
        if (KeyBindings.Pressed(BoundAction.StepUp)) Up();
        else if (KeyBindings.Pressed(BoundAction.StepDown)) Down();
        else if (KeyBindings.Pressed(BoundAction.StepLeft)) Left();
        else if (KeyBindings.Pressed(BoundAction.StepRight)) Right();
    }

    public void Right()
    {
        Transform.Rotation = FaceRight;
        InputButton(new Vector3(CELL, 0, 0));
        audioPlayer?.PlayOne();
    }

    public void Left()
    {
        Transform.Rotation = FaceLeft;
        InputButton(new Vector3(-CELL, 0, 0));
        audioPlayer?.PlayOne();
    }

    public void Up()
    {
        Transform.Rotation = FaceForward;
        updateObservers = true;
        InputButton(new Vector3(0, 0, CELL));
        audioPlayer?.PlayOne();
    }

    /// <summary>A step back makes no sound.</summary>
    public void Down()
    {
        Transform.Rotation = FaceBack;
        InputButton(new Vector3(0, 0, -CELL));
    }

    /// <summary>Steps by a world offset from the platform ridden, or from where the last step ends.</summary>
    public void InputButton(Vector3 translation)
    {
        var from = target is not null ? target.Transform.Position : potentialPosition;
        Translation(from + translation);
    }

    /// <summary>Looks at what lies under <paramref name="newPos"/> and steps there, rides, dies or stays.</summary>
    public void Translation(Vector3 newPos)
    {
        bool fatal = false;
        if (Physics.Raycast(newPos + new Vector3(0, PROBE_HEIGHT, 0), -Vector3.UnitY, out var hit, PROBE_LENGTH, Physics.DefaultRaycastLayers))
        {
            var tag = hit.GameObject.Tag;
            if (tag == WallTag)
            {
                updateObservers = false;
                return;
            }
            if (tag == PlatformTag)
            {
                if (Transform.Parent is not null) Transform.SetParent(null, true);
                StickToPosition(hit.GameObject);
                return;
            }
            if (tag == WaterTag)
            {
                audioPlayer?.PlaySelected(SPLASH_CLIP);
                PlayerFall();
                fatal = true;
            }
        }
        else
        {
            PlayerFall();
            fatal = true;
        }

        // A fatal step is still walked: the character goes into the water while its death runs. It goes where
        // the probe looked: the rounded cell can lie on a platform the probe missed, a drowning on a log.
        UnParentPlayer();
        UnFollowPlatform();
        var p = fatal ? new Vector3(newPos.X, 0f, newPos.Z) : RoundPosition(newPos);
        StopStepAndPace();
        potentialPosition = p;
        moveTo = StartMoveTo(p);
        if (!moveTo.IsRunning) moveTo = null;
    }

    /// <summary>Jumps onto a platform and rides it.</summary>
    public void StickToPosition(GameObject platform)
    {
        target = platform;
        StopStepAndPace();
        stickTo = StartTranslateTo(platform);
        if (!stickTo.IsRunning) stickTo = null;
    }

    /// <summary>Ends the step or ride under way; a step taken during one goes faster, one from rest at base speed.</summary>
    private void StopStepAndPace()
    {
        var running = moveTo ?? stickTo;
        if (running is null)
        {
            speed = BASE_SPEED;
            return;
        }
        StopRoutine(running);
        speed = MathF.Min(speed + SPEED_UP, MAX_SPEED);
    }

    /// <summary>x and z to the 3-unit grid, halves to the even cell (−4.5 → −6, 7.5 → 6).</summary>
    public static Vector3 RoundPosition(Vector3 pos)
        => new(MathF.Round(pos.X / CELL, MidpointRounding.ToEven) * CELL, pos.Y, MathF.Round(pos.Z / CELL, MidpointRounding.ToEven) * CELL);

    public void UnParentPlayer()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
    }

    public void UnFollowPlatform() => target = null;

    /// <summary>Into the water or off the map: the run ends.</summary>
    public void PlayerFall()
    {
        updateObservers = false;
        anim?.SetTrigger(FallTrigger);
        SceneSettings.currentSceneSettings.PlayerDied();
    }

    /// <summary>The lane under the character was taken away: the run ends.</summary>
    public void PlayerNoFloor()
    {
        updateObservers = false;
        anim?.SetTrigger(NoFloorTrigger);
        SceneSettings.currentSceneSettings.PlayerDied();
    }

    // One body and one handle for every step and every ride: a run hops thousands of times.
    private Glide? glide;
    private Routine? glideRoutine;

    private Routine StartGlide(Vector3 position, Transform? platform)
    {
        glide ??= new Glide(this);
        glide.Begin(position, platform);
        glideRoutine = StartRoutine(glide, glideRoutine);
        return glideRoutine;
    }

    private Routine StartMoveTo(Vector3 position) => StartGlide(position, null);
    private Routine StartTranslateTo(GameObject platform) => StartGlide(default, platform.Transform);

    /// <summary>
    /// A step to a cell, or a jump onto a platform that then carries the character: the observers told first,
    /// the animation started, then a move each frame until there or out of time.
    /// </summary>
    private sealed class Glide : IEnumerator<Wait>
    {
        private readonly ArcadeMovement m;
        private Vector3 position;
        private Transform? platform;
        private float eta, pace;
        private bool started;

        public Glide(ArcadeMovement m) => this.m = m;

        public void Begin(Vector3 to, Transform? onto)
        {
            position = to;
            platform = onto;
            started = false;
        }

        public Wait Current => Wait.NextFrame;
        object System.Collections.IEnumerator.Current => Current;

        private Vector3 Goal => platform is null ? position : platform.Position;

        public bool MoveNext()
        {
            var t = m.Transform;
            if (!started)
            {
                started = true;
                if (m.updateObservers)
                {
                    m.UpdateObservers();
                    m.updateObservers = false;
                }
                m.anim?.SetTrigger(platform is null ? MovingTrigger : PressTrigger);
                eta = Vector3.Distance(t.Position, Goal) / m.speed;
                pace = platform is null ? m.speed : m.speed * RIDE_SPEED_FACTOR;
            }
            if (t.Position != Goal && eta > 0)
            {
                t.Position = MathUtil.MoveTowards(t.Position, Goal, pace * Time.DeltaTime);
                eta -= Time.DeltaTime;
                return true;
            }
            t.Position = Goal;
            if (platform is null) m.moveTo = null;
            else
            {
                t.SetParent(platform, true);
                m.stickTo = null;
            }
            return false;
        }

        public void Reset() => started = false;
        public void Dispose() { }
    }

    /// <summary>Tells every observer the position one cell ahead of where the character is now.</summary>
    public void UpdateObservers()
    {
        if (observers.Count == 0) return;
        // One box, refilled: the observers read it when told.
        aheadBox ??= Vector3.Zero;
        System.Runtime.CompilerServices.Unsafe.Unbox<Vector3>(aheadBox) = Transform.Position + new Vector3(0, 0, CELL);
        for (int i = 0; i < observers.Count; i++) observers[i].UpdateData(aheadBox);
    }

    private object? aheadBox;

    public void AddObserver(IObserver o) => observers.Add(o);

    public void RemoveObserver(IObserver o) => observers.Remove(o);
}
