namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

/// <summary>
/// Fills a floor lane with up to three obstacles in the walkable columns and the border pieces that close
/// it at both sides, each time the lane is placed; empties it when the lane leaves.
/// </summary>
public class ObstacleContainer : Behaviour, IObserver
{
    /// <summary>Copies of each obstacle template on a lane.</summary>
    public const int COPIES = 3;
    public const int FIRST_COLUMN = -5;
    public const int LAST_COLUMN = 3;

    /// <summary>Designer-set obstacle templates; at least three keep seven pieces from sharing a copy.</summary>
    public Template[] obstacles = [];

    public Pooler<IPool> pooler = null!;
    public List<IPool> activeObstacles = null!;
    public IPool? currentObstacle;

    /// <summary>The latest draws.</summary>
    public int changeForObstacle;
    public int roll2;
    public int roll3;

    protected override void Awake()
    {
        pooler = new Pooler<IPool>();
        var holder = Transform.GetChild(1);
        for (int copy = 0; copy < COPIES; copy++)
            foreach (var template in obstacles)
                pooler.AddToPool(new FloorObstacle(GameObject.Instantiate(template, holder)));
        GetComponent<IObservable>()!.AddObserver(this);
        // Room for every piece at once: a lane's fullest stay comes whenever the draws give it.
        activeObstacles = new List<IPool>(pooler.Count);
    }

    public void UpdateData(object o)
    {
        if ((bool)o) Enable();
        else ClearFloor();
    }

    /// <summary>Draws the lane's obstacles, then its borders.</summary>
    public void Enable()
    {
        var p = Transform.Position;
        int c1 = changeForObstacle = Rand.Range(1, 6);
        if (c1 > 2)
        {
            int c2 = changeForObstacle = Rand.Range(1, 11);
            int p1 = changeForObstacle = Column();
            AddObstacleToCurrentSet(AtColumn(p, p1));
            if (c2 >= 7 && c2 <= 9)
            {
                roll2 = Column();
                if (roll2 != p1) AddObstacleToCurrentSet(AtColumn(p, roll2));
            }
            if (c2 == 10)
            {
                roll2 = Column();
                if (roll2 != p1) AddObstacleToCurrentSet(AtColumn(p, roll2));
                roll3 = Column();
                if (roll3 != p1 && roll3 != roll2) AddObstacleToCurrentSet(AtColumn(p, roll3));
            }
        }
        AddBorders();
    }

    /// <summary>Sometimes an outer piece at either side, always the two pieces just outside the walkable columns.</summary>
    public void AddBorders()
    {
        var p = Transform.Position;
        int c = changeForObstacle = Rand.Range(1, 6);
        if (c == 1 || c == 3) AddObstacleToCurrentSet(p + new Vector3(-21, 0, 0));
        if (c == 2 || c == 3) AddObstacleToCurrentSet(p + new Vector3(15, 0, 0));
        AddObstacleToCurrentSet(p + new Vector3(-18, 0, 0));
        AddObstacleToCurrentSet(p + new Vector3(12, 0, 0));
    }

    public void AddObstacleToCurrentSet(Vector3 position)
    {
        currentObstacle = pooler.GetNextPool();
        currentObstacle.AddToScene(position);
        activeObstacles.Add(currentObstacle);
    }

    /// <summary>Takes every piece of this stay out of the scene.</summary>
    public void ClearFloor()
    {
        for (int i = 0; i < activeObstacles.Count; i++) activeObstacles[i].RemoveFromScene();
        activeObstacles.Clear();
    }

    /// <summary>Leaves the lane bare (the player's starting lane).</summary>
    public void RemoveObstacles() => ClearFloor();

    private static int Column() => Rand.Range(FIRST_COLUMN, LAST_COLUMN + 1);

    private static Vector3 AtColumn(Vector3 lane, int column) => lane + new Vector3(3 * column, 0, 0);
}

/// <summary>An obstacle or border piece of a floor lane.</summary>
public class FloorObstacle : LanePiece
{
    public GameObject obstacle;

    public FloorObstacle(GameObject obstacle) => this.obstacle = obstacle;

    protected override GameObject Piece => obstacle;
}
