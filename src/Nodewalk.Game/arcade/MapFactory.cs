namespace Nodewalk.Game.Arcade;

using Nodewalk.Engine;
using Nodewalk.Game.Contracts;
using Nodewalk.Game.Pool;

/// <summary>The three lane pools of an arcade scene, made once and reused by every run in it.</summary>
public class MapFactory
{
    /// <summary>Copies made of each lane kind.</summary>
    public const int LANES_PER_KIND = 16;

    public Pooler<IPool> floorPool;
    public Pooler<IPool> roadPool;
    public Pooler<IPool> riverPool;

    public Pooler<IPool> FloorPool => floorPool;

    public MapFactory(Template floor, Template road, Template river)
    {
        floorPool = new Pooler<IPool>();
        roadPool = new Pooler<IPool>();
        riverPool = new Pooler<IPool>();
        PoolObject(floorPool, floor, LANES_PER_KIND);
        PoolObject(roadPool, road, LANES_PER_KIND);
        PoolObject(riverPool, river, LANES_PER_KIND);
    }

    /// <summary>Spawns <paramref name="number"/> copies of a lane where the template puts them and pools them (out of the scene).</summary>
    public void PoolObject(Pooler<IPool> pool, Template template, int number)
    {
        for (int i = 0; i < number; i++)
        {
            var lane = GameObject.Instantiate(template);
            var item = lane.GetComponent<IPool>()
                ?? throw new NullReferenceException($"Lane template '{template.Name}' has no pool component");
            pool.AddToPool(item);
        }
    }

    public IPool GetFloor() => floorPool.GetNextPool();

    public IPool GetWater() => riverPool.GetNextPool();

    public IPool GetRoad() => roadPool.GetNextPool();

    /// <summary>Takes every lane of the three pools out of the scene: floors, then rivers, then roads.</summary>
    public void ResetFactory()
    {
        // By index: the pools' enumerators are objects.
        for (int i = 0; i < floorPool.Count; i++) floorPool[i].RemoveFromScene();
        for (int i = 0; i < riverPool.Count; i++) riverPool[i].RemoveFromScene();
        for (int i = 0; i < roadPool.Count; i++) roadPool[i].RemoveFromScene();
    }
}
