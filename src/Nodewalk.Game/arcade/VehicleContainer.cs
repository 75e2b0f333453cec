namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

/// <summary>
/// Runs a stream of vehicles across a road lane while the lane is in the scene. The lane's five vehicles
/// are made once and ride a carrier that moves them all; a vehicle still on the road when its turn comes
/// again simply jumps back to the entry point.
/// </summary>
/// <remarks>
/// The statics are shared by every road lane of the process and carry over from run to run: a new lane's
/// speed is pulled towards the running average of 11, and a lane close in speed to the one before never
/// runs the same way.
/// </remarks>
public class VehicleContainer : Behaviour, IObserver
{
    public const int VEHICLES = 5;
    public const int BASE_SPEED = 11;
    public const string IntroTrigger = "Intro";

    public static int TOTAL_ROAD_LENGTH = 60;
    public static int AVERAGE_VEHICLE_LENGTH = 8;
    public static int VEHICLE_FLOOR_COUNT;
    public static int VEHICLE_SPEED_SUM = BASE_SPEED;
    public static float PREVIOUS_SPEED;
    public static int PREVIOUS_LEFT_RIGHT = -1;

    /// <summary>Not used.</summary>
    public static Template[] vehicleModels = [];

    static VehicleContainer()
    {
        // Only tests start a new world in the same process; the game never resets these.
        World.Resetting += ResetStatistics;
    }

    public static void ResetStatistics()
    {
        TOTAL_ROAD_LENGTH = 60;
        AVERAGE_VEHICLE_LENGTH = 8;
        VEHICLE_FLOOR_COUNT = 0;
        VEHICLE_SPEED_SUM = BASE_SPEED;
        PREVIOUS_SPEED = 0;
        PREVIOUS_LEFT_RIGHT = -1;
    }

    /// <summary>Designer-set; only the first is used.</summary>
    public Template[] vehicleTemplates = [];

    public Pooler<IPool> pooler = null!;
    /// <summary>The spawn cycle of the current stay; it may name a vehicle several times.</summary>
    public Pooler<IPool> activeVehicles = null!;
    public IPool? currentObstacle;
    public Routine? vehicleLoop;
    public Vehicle vehicleContainer = null!;
    public int speed;
    public int left_right;

    protected override void Awake()
    {
        pooler = new Pooler<IPool>();
        // Sized for the longest cycle a stay can draw (a slow lane names its vehicles many times), so no stay
        // grows the list later in a run.
        activeVehicles = new Pooler<IPool> { navigator = new List<IPool>(LongestCycle()) };
        var holder = Transform.GetChild(1);
        var carrier = new GameObject("vehicleContainer");
        vehicleContainer = carrier.AddComponent<Vehicle>();
        carrier.Transform.SetParent(holder, true);
        // The lane's vehicles ride it together at times.
        carrier.Transform.ReserveChildren(VEHICLES);
        for (int index = 1; index <= VEHICLES; index++)
        {
            GameObject.Instantiate(vehicleTemplates[0], holder);
            pooler.AddToPool(new VehicleBlock(holder.GetChild(index).GameObject));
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
        left_right = Rand.Range(1, 3) == 1 ? -1 : 1;
        VEHICLE_FLOOR_COUNT += 1;
        int a = Rand.Range(0, SPEED_SPREAD + 1);
        speed = (double)VEHICLE_SPEED_SUM / VEHICLE_FLOOR_COUNT > BASE_SPEED ? BASE_SPEED - a : BASE_SPEED + a;
        VEHICLE_SPEED_SUM += speed;
        // A loop still running, or stopped this very frame (a restore lays the same lane out again), keeps its
        // body and handle; this one takes another.
        var loop = (loops ??= new RoutinePool<Loop>(() => new Loop(this))).Take();
        loop.Begin();
        vehicleLoop = StartRoutine(loop);
    }

    // The loop bodies and handles for the lane's whole life: lanes come back into the map all through a run.
    private RoutinePool<Loop>? loops;

    public void Disable()
    {
        int n = activeVehicles.Count;
        for (int i = 0; i < n; i++) activeVehicles.GetNextPool().RemoveFromScene();
        activeVehicles.Clear();
        if (vehicleLoop is not null)
        {
            VEHICLE_SPEED_SUM = Math.Max(VEHICLE_SPEED_SUM - speed, 0);
            VEHICLE_FLOOR_COUNT = Math.Max(VEHICLE_FLOOR_COUNT - 1, 0);
            StopRoutine(vehicleLoop);
            vehicleLoop = null;
        }
        vehicleContainer.GameObject.SetActive(false);
    }

    /// <summary>
    /// The lane's traffic: a direction away from the last lane's when their speeds are close, its vehicles
    /// taken from the pool, a second's pause, then a vehicle at the side after each rolled gap.
    /// </summary>
    private sealed class Loop : ReusableRoutine
    {
        private readonly VehicleContainer c;
        private int state, side;
        private float z, timeBetweenVehicles;
        private Wait current;

        public Loop(VehicleContainer c) => this.c = c;

        public void Begin() => state = 0;

        public override Wait Current => current;

        public override bool MoveNext()
        {
            if (state == 0)
            {
                if (PREVIOUS_LEFT_RIGHT == c.left_right && MathF.Abs(PREVIOUS_SPEED - c.speed) <= 3) c.left_right = -c.left_right;
                side = c.left_right * -27;
                if (side > 0) side -= 6;
                timeBetweenVehicles = TimeBetweenVehicles(c.speed, Rand.Range(0, EXTRA_LENGTHS));
                int count = CycleLength(timeBetweenVehicles, c.speed);
                for (int i = 0; i < count; i++) c.activeVehicles.AddToPool(c.pooler.GetNextPool());
                state = 1;
                current = Wait.Seconds(1f);
                return true;
            }
            if (state == 1)
            {
                c.vehicleContainer.GameObject.SetActive(true);
                c.vehicleContainer.speed = c.speed * c.left_right;
                PREVIOUS_SPEED = c.speed;
                PREVIOUS_LEFT_RIGHT = c.left_right;
                z = c.Transform.Position.Z;
                state = 2;
            }
            c.activeVehicles.GetNextPool().AddToScene(new Vector3(side, 0, z));
            RollVehicleDistanceDifference(timeBetweenVehicles, c.speed, out float wait);
            current = Wait.Seconds(wait);
            return true;
        }
    }

    /// <summary>The lengths a stay may add to the average vehicle's: 0 to 6.</summary>
    public const int EXTRA_LENGTHS = 7;
    /// <summary>A lane's speed lies this far at most from <see cref="BASE_SPEED"/>.</summary>
    public const int SPEED_SPREAD = 5;

    /// <summary>The base wait between two vehicles of a lane at this speed, with this extra length drawn.</summary>
    public static float TimeBetweenVehicles(int speed, int extraLength) => (AVERAGE_VEHICLE_LENGTH + extraLength + speed / 2) * 3f / speed;

    /// <summary>The spawns in one stay's cycle.</summary>
    public static int CycleLength(float timeBetweenVehicles, int speed) => Math.Max(2, (int)MathF.Ceiling(timeBetweenVehicles * (TOTAL_ROAD_LENGTH / speed)));

    /// <summary>The longest cycle any speed and draw can give.</summary>
    public static int LongestCycle()
    {
        int longest = 2;
        for (int speed = BASE_SPEED - SPEED_SPREAD; speed <= BASE_SPEED + SPEED_SPREAD; speed++)
            for (int extra = 0; extra < EXTRA_LENGTHS; extra++)
                longest = Math.Max(longest, CycleLength(TimeBetweenVehicles(speed, extra), speed));
        return longest;
    }

    /// <summary>Half the time the wait changes by a whole number of seconds (−2 … +2) but not below 4; otherwise it is the base interval.</summary>
    public static void RollVehicleDistanceDifference(float timeBetweenVehicles, int speedRoll, out float newTimeBetweenVehicles)
    {
        if (Rand.Range(0, 2) == 1)
        {
            int r = Rand.Range(-5, 6);
            newTimeBetweenVehicles = MathF.Max(4f, timeBetweenVehicles + r * 3 / speedRoll);
        }
        else newTimeBetweenVehicles = timeBetweenVehicles;
    }
}

/// <summary>
/// A road vehicle: shown with one of its model variants (the children of its first child), chosen afresh
/// each time it comes back after having been taken out.
/// </summary>
public class VehicleBlock : LanePiece
{
    private static readonly Quaternion TowardsMinusX = MathUtil.AngleAxis(180f, Vector3.UnitY);

    public GameObject vehicleObj;
    public Animator? anim;
    /// <summary>The lane's carrier.</summary>
    public GameObject vehicleContainer;
    /// <summary>Where the vehicle waits while out of the scene (the lane's second child).</summary>
    public GameObject floorContainer;
    public int modelID = -1;
    public int childCount;

    public VehicleBlock(GameObject vehicle)
    {
        vehicleObj = vehicle;
        anim = vehicle.GetComponent<Animator>();
        var parent = vehicle.Transform.Parent ?? throw new InvalidOperationException($"Vehicle '{vehicle.Name}' has no lane to wait on");
        floorContainer = parent.GameObject;
        vehicleContainer = parent.GetChild(0).GameObject;
        childCount = vehicle.Transform.GetChild(0).ChildCount;
    }

    protected override GameObject Piece => vehicleObj;

    public override void AddToScene(Vector3 position)
    {
        Show();
        var t = vehicleObj.Transform;
        t.Position = position;
        t.SetParent(vehicleContainer.Transform, true);
        SetModelIfNone();
        t.Rotation = position.X > 0 ? TowardsMinusX : Quaternion.Identity;
        anim?.SetTrigger(VehicleContainer.IntroTrigger);
    }

    protected override void Placed() => anim?.SetTrigger(VehicleContainer.IntroTrigger);

    protected override void Removed()
    {
        ResetModelIfSet();
        vehicleObj.Transform.SetParent(floorContainer.Transform, true);
    }

    public void SetModelIfNone()
    {
        if (modelID != -1) return;
        modelID = Rand.Range(0, childCount);
        vehicleObj.Transform.GetChild(0).GetChild(modelID).GameObject.SetActive(true);
    }

    public void ResetModelIfSet()
    {
        if (modelID == -1) return;
        vehicleObj.Transform.GetChild(0).GetChild(modelID).GameObject.SetActive(false);
        modelID = -1;
    }
}

/// <summary>The road's carrier: moves every vehicle of its lane along the world x axis.</summary>
public class Vehicle : Behaviour
{
    /// <summary>Signed, units per second.</summary>
    public float speed;

    protected override void Update()
    {
        var t = Transform;
        t.Position += new Vector3(speed * Time.DeltaTime, 0, 0);
    }
}
