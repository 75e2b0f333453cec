namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Audio;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

/// <summary>
/// Runs groups of 1 to 4 floating platforms across a river lane while the lane is in the scene, with at
/// least two empty cells between groups. The lane's sixteen platforms are made once and ride one carrier.
/// </summary>
/// <remarks>The statics are shared by every river lane of the process, as for the roads (average speed 7).</remarks>
public class PlatformContainer : Behaviour, IObserver
{
    public const int PLATFORMS = 16;
    public const int BASE_SPEED = 7;
    public const string IntroState = "Intro";

    public static int PLATFORM_FLOOR_COUNT;
    public static int PLATFORM_SPEED_SUM = BASE_SPEED;
    public static float PREVIOUS_SPEED;
    public static int PREVIOUS_LEFT_RIGHT = -1;

    static PlatformContainer()
    {
        // Only tests start a new world in the same process; the game never resets these.
        World.Resetting += ResetStatistics;
    }

    public static void ResetStatistics()
    {
        PLATFORM_FLOOR_COUNT = 0;
        PLATFORM_SPEED_SUM = BASE_SPEED;
        PREVIOUS_SPEED = 0;
        PREVIOUS_LEFT_RIGHT = -1;
    }

    public Template platformTemplate = null!;
    public Pooler<IPool> pooler = null!;
    /// <summary>Every platform of the lane, in pool order.</summary>
    public List<IPool> activePlatforms = null!;
    public MovingFloor platformContainer = null!;
    public IPool? currentObstacle;
    public Routine? platformsLoop;
    public int speed;
    public int left_right;

    protected override void Awake()
    {
        pooler = new Pooler<IPool>();
        activePlatforms = new List<IPool>();
        var holder = Transform.GetChild(1);
        var carrier = new GameObject("platformContainer");
        platformContainer = carrier.AddComponent<MovingFloor>();
        carrier.Transform.SetParent(holder, true);
        for (int index = 0; index < PLATFORMS; index++)
        {
            var copy = GameObject.Instantiate(platformTemplate, holder);
            copy.Transform.SetParent(carrier.Transform, true);
            pooler.AddToPool(new PlatformBlock(carrier.Transform.GetChild(index).GameObject));
            activePlatforms.Add(pooler.GetNextPool());
        }
        GetComponent<IObservable>()!.AddObserver(this);
        // A lane first comes into the map long into a run; its loop is made now, with the second a restore needs.
        loops = new RoutinePool<Loop>(() => new Loop(this));
        loops.Prepare(this, 2);
    }

    public void UpdateData(object o)
    {
        if ((bool)o) Enable();
        else Disable();
    }

    public void Enable()
    {
        PLATFORM_FLOOR_COUNT += 1;
        int a = Rand.Range(0, 4);
        speed = (double)PLATFORM_SPEED_SUM / PLATFORM_FLOOR_COUNT > BASE_SPEED ? BASE_SPEED - a : BASE_SPEED + a;
        PLATFORM_SPEED_SUM += speed;
        // A loop still running, or stopped this very frame (a restore lays the same lane out again), keeps its
        // body and handle; this one takes another.
        var loop = (loops ??= new RoutinePool<Loop>(() => new Loop(this))).Take();
        loop.Begin();
        platformsLoop = StartRoutine(loop);
    }

    // The loop bodies and handles for the lane's whole life: lanes come back into the map all through a run.
    private RoutinePool<Loop>? loops;

    public void Disable()
    {
        for (int i = 0; i < activePlatforms.Count; i++) activePlatforms[i].RemoveFromScene();
        if (platformsLoop is not null)
        {
            PLATFORM_SPEED_SUM = Math.Max(PLATFORM_SPEED_SUM - speed, 0);
            PLATFORM_FLOOR_COUNT = Math.Max(PLATFORM_FLOOR_COUNT - 1, 0);
            StopRoutine(platformsLoop);
            platformsLoop = null;
        }
        platformContainer.GameObject.SetActive(false);
    }

    /// <summary>
    /// The lane's platform stream: picks a direction away from the last lane's when their speeds are close,
    /// places a first group at the side, then a group each time the gap behind the last one has passed.
    /// </summary>
    private sealed class Loop : ReusableRoutine
    {
        private readonly PlatformContainer c;
        private int state, side, previousLength, platformLength, pendingLength;
        private float z;
        private Wait current;

        public Loop(PlatformContainer c) => this.c = c;

        public void Begin() => state = 0;

        public override Wait Current => current;

        public override bool MoveNext()
        {
            if (state == 0)
            {
                c.left_right = Rand.Range(1, 3) == 1 ? -1 : 1;
                if (PREVIOUS_LEFT_RIGHT == c.left_right && MathF.Abs(PREVIOUS_SPEED - c.speed) <= 3) c.left_right = -c.left_right;

                z = c.Transform.Position.Z;
                c.platformContainer.Transform.Position = new Vector3(0, 0, z);
                c.platformContainer.GameObject.SetActive(true);
                platformLength = Rand.Range(1, 5);
                c.platformContainer.Speed = c.speed * c.left_right;
                PREVIOUS_SPEED = c.speed;
                PREVIOUS_LEFT_RIGHT = c.left_right;

                side = c.left_right * -27;
                if (side > 0) side -= 9;
                c.PlaceGroup(platformLength, side, z);
                previousLength = platformLength;
                state = 1;
            }
            else
            {
                c.PlaceGroup(pendingLength, side, z);
                previousLength = pendingLength;
            }
            pendingLength = RollPlatformLengthModifier(platformLength);
            int gap = Rand.Range(2, 4);
            current = Wait.Seconds((pendingLength + Math.Abs(pendingLength - previousLength) + gap) * 3f / MathF.Abs(c.platformContainer.Speed));
            return true;
        }
    }

    // The first platform enters at the side; the rest trail behind it.
    private void PlaceGroup(int length, int side, float z)
    {
        for (int i = 0; i < length; i++)
            pooler.GetNextPool().AddToScene(new Vector3(side - 3 * i * left_right, 0, z));
    }

    /// <summary>A group length near the lane's base length: 1 → 1–2, 2 → 2–3, 3 → 2–4, 4 → 3–4.</summary>
    public static int RollPlatformLengthModifier(int originalLength) => originalLength switch
    {
        1 or 2 => originalLength + Rand.Range(0, 2),
        4 => 4 - Rand.Range(0, 2),
        _ => originalLength + Rand.Range(-1, 2),
    };
}

/// <summary>A river platform.</summary>
public class PlatformBlock : LanePiece
{
    public GameObject platform;
    public Animator? anim;

    public PlatformBlock(GameObject platform)
    {
        this.platform = platform;
        anim = platform.GetComponent<Animator>();
    }

    protected override GameObject Piece => platform;

    protected override void Placed() => anim?.Play(PlatformContainer.IntroState);
}

/// <summary>The river's carrier: moves every platform of its lane along its own right axis.</summary>
public class MovingFloor : Behaviour
{
    /// <summary>Signed, units per second.</summary>
    public float speed;

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    protected override void Update()
    {
        var t = Transform;
        t.Position += t.Right * (speed * Time.DeltaTime);
    }
}

/// <summary>A floating platform: dips when something lands on it and comes back up when it leaves.</summary>
public class Platform : Behaviour
{
    public const string PressState = "Press";
    public const string RePressState = "RePress";

    public Animator? anim;
    public AudioPlayer? audioPlayer;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        audioPlayer = GetComponent<AudioPlayer>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        anim?.Play(PressState);
        audioPlayer?.PlayOne();
    }

    protected override void OnTriggerExit(Collider other) => anim?.Play(RePressState);
}
