namespace Nodewalk.Game.Arcade;

using System.Numerics;
using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

/// <summary>
/// Decides which kind of lane comes next and hands lanes out of the three pools: after the opening floors,
/// a stretch of 1 to 6 roads or rivers, then 1 to 5 floors, then a new stretch, and so on. A road stretch
/// and a river stretch are always kept apart by floor.
/// </summary>
public class ArcadeMapGenerator : Behaviour
{
    public const string NoCountersLog = "Map set is not changed!";

    /// <summary>Lanes in a map set: the opening layout and every later window.</summary>
    public const int MAP_SET_SIZE = 16;
    public const int FIRST_LANE_Z = -15;
    public const int LANE_DEPTH = 3;

    /// <summary>Only the first template of each array is used.</summary>
    public Template[] floors = [];
    public Template[] roads = [];
    public Template[] rivers = [];

    public MapFactory currentMapFactory = null!;

    /// <summary>Lanes still to hand out in the current stretch of each kind.</summary>
    public int floorNumber;
    public int waterNumber;
    public int roadNumber;

    /// <summary>Makes the lane pools and lays out the first map set. Once per arcade scene.</summary>
    public Pooler<IPool> InitiateGenerating()
    {
        // The lanes must belong to the arcade scene even if the loader has not made it the active one yet,
        // or they would outlive it in the main scene.
        var scenes = World.Current.Scenes;
        var active = scenes.ActiveScene;
        var own = GameObject.Scene;
        bool swap = own is { IsLoaded: true } && active != own;
        if (swap) scenes.SetActiveScene(own!);
        try
        {
            currentMapFactory = new MapFactory(floors[0], roads[0], rivers[0]);
        }
        finally
        {
            if (swap && active is { IsLoaded: true }) scenes.SetActiveScene(active);
        }
        return LayOutMapSet();
    }

    /// <summary>Takes all lanes out, forgets the stretches and lays out a fresh map set with the same lanes.</summary>
    public Pooler<IPool> Restart()
    {
        currentMapFactory.ResetFactory();
        floorNumber = 0;
        waterNumber = 0;
        roadNumber = 0;
        return LayOutMapSet();
    }

    // One map set for every run, emptied and filled again: a run restarts every minute or so.
    private Pooler<IPool>? mapSet;

    private Pooler<IPool> LayOutMapSet()
    {
        var mapSet = this.mapSet ??= new Pooler<IPool> { navigator = new List<IPool>(MAP_SET_SIZE) };
        mapSet.Clear();
        int z = FIRST_LANE_Z;
        for (int i = 1; i <= MAP_SET_SIZE / 2; i++, z += LANE_DEPTH)
        {
            var lane = currentMapFactory.GetFloor();
            mapSet.AddToPool(lane);
            lane.AddToScene(new Vector3(0, 0, z));
            // The player starts on the lane at z = 0: it stays bare.
            if (i == 6) ((Component)lane).GetComponent<ObstacleContainer>()!.RemoveObstacles();
        }
        RollForThreats();
        for (int i = 1; i <= MAP_SET_SIZE / 2; i++, z += LANE_DEPTH)
        {
            var lane = GetNext();
            mapSet.AddToPool(lane);
            lane.AddToScene(new Vector3(0, 0, z));
        }
        return mapSet;
    }

    /// <summary>The next lane of the stream.</summary>
    public IPool GetNext()
    {
        if (floorNumber > 0)
        {
            floorNumber--;
            if (floorNumber == 0) RollForThreats();
            return currentMapFactory.GetFloor();
        }
        if (waterNumber > 0)
        {
            waterNumber--;
            if (waterNumber == 0) floorNumber = Rand.Range(1, 6);
            return currentMapFactory.GetWater();
        }
        if (roadNumber > 0)
        {
            roadNumber--;
            if (roadNumber == 0) floorNumber = Rand.Range(1, 6);
            return currentMapFactory.GetRoad();
        }
        Debug.Log(NoCountersLog);
        return currentMapFactory.GetFloor();
    }

    /// <summary>Starts a stretch of 1 to 6 rivers or roads, even odds.</summary>
    public void RollForThreats()
    {
        if (Rand.Range(0, 2) == 0) waterNumber = Rand.Range(1, 7);
        else roadNumber = Rand.Range(1, 7);
    }
}
