namespace Nodewalk.Game.Pool;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// Copies of short-lived templates (hit flashes, impacts, shots) made once and handed out again, so a long
/// fight makes no garbage. A copy leaves the scene by being switched off and waits for the next spawn of the
/// same template; copies whose scene went away are dropped when met.
/// </summary>
public static class TemplatePool
{
    private static readonly Dictionary<Template, Stack<PooledCopy>> parked = new(ReferenceEqualityComparer.Instance);
    private static World? owner;

    static TemplatePool()
    {
        World.Resetting += () => { parked.Clear(); owner = null; };
    }

    /// <summary>A copy of <paramref name="template"/> at the spot; with a lifetime above 0 it parks itself after it.</summary>
    public static GameObject Spawn(Template template, Vector3 position, Quaternion rotation, float lifetime = 0f)
    {
        var stack = StackOf(template);
        while (stack.TryPop(out var copy))
        {
            if (copy.IsDestroyed || !copy.GameObject.IsLive) continue;
            var go = copy.GameObject;
            go.Transform.SetPositionAndRotation(position, rotation);
            copy.Arm(lifetime);
            go.SetActive(true);
            return go;
        }
        var made = GameObject.Instantiate(template, position, rotation);
        var c = made.GetComponent<PooledCopy>() ?? made.AddComponent<PooledCopy>();
        c.template = template;
        c.Arm(lifetime);
        return made;
    }

    /// <summary>Parks a pooled copy; anything not made by the pool is destroyed as before.</summary>
    public static void Release(GameObject go)
    {
        var copy = go.GetComponent<PooledCopy>();
        if (copy is null) EngineObject.Destroy(go);
        else copy.Park();
    }

    /// <summary>Copies waiting for a spawn (for tests and benchmarks).</summary>
    public static int ParkedCount(Template template) => parked.TryGetValue(template, out var s) ? s.Count : 0;

    internal static void Return(PooledCopy copy) => StackOf(copy.template!).Push(copy);

    private static Stack<PooledCopy> StackOf(Template template)
    {
        // A new world (a test, a reboot) starts with no copies: the old ones went with its scenes.
        if (!ReferenceEquals(owner, World.Current))
        {
            parked.Clear();
            owner = World.Current;
        }
        if (!parked.TryGetValue(template, out var stack)) parked[template] = stack = new Stack<PooledCopy>();
        return stack;
    }
}

/// <summary>Marks a copy made by <see cref="TemplatePool"/> and counts down its lifetime.</summary>
public sealed class PooledCopy : Behaviour
{
    internal Template? template;
    private float left;
    private bool timed;

    /// <summary>Switched off and waiting for a spawn.</summary>
    public bool IsParked { get; private set; }

    internal void Arm(float lifetime)
    {
        left = lifetime;
        timed = lifetime > 0f;
        IsParked = false;
    }

    protected override void Update()
    {
        if (!timed) return;
        left -= Time.DeltaTime;
        if (left <= 0f) Park();
    }

    public void Park()
    {
        if (IsParked) return;
        IsParked = true;
        timed = false;
        GameObject.SetActive(false);
        TemplatePool.Return(this);
    }
}
