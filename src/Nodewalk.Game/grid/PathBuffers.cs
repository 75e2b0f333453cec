namespace Nodewalk.Game.Grid;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// Path arrays by length, handed back by the walkers that are done with them, so planning again and again in a
/// long fight makes no garbage. An array is given out to one owner at a time; arrays never handed back are
/// simply left to the collector.
/// </summary>
public static class PathBuffers
{
    // Enough spares per length for every walker of a busy level to plan at once.
    private const int KEEP_PER_LENGTH = 32;
    private static readonly List<Stack<Vector3[]>> byLength = new();

    static PathBuffers()
    {
        World.Resetting += () => byLength.Clear();
    }

    /// <summary>An array of exactly <paramref name="length"/> points, contents unspecified.</summary>
    public static Vector3[] Rent(int length)
    {
        if (length == 0) return [];
        if (length < byLength.Count && byLength[length].TryPop(out var a)) return a;
        return new Vector3[length];
    }

    /// <summary>Hands an array back; the caller must not read or write it afterwards.</summary>
    public static void Return(Vector3[]? path)
    {
        if (path is null || path.Length == 0) return;
        while (byLength.Count <= path.Length) byLength.Add(new Stack<Vector3[]>());
        var stack = byLength[path.Length];
        if (stack.Count < KEEP_PER_LENGTH) stack.Push(path);
    }
}
