namespace Nodewalk.Game.Level;

using System.Numerics;
using AStarManager;
using Nodewalk.Engine;
using Nodewalk.Game.Grid;

/// <summary>
/// Drops <see cref="number"/> copies of a template on free nodes around itself, after showing a warning marker
/// on each for <see cref="delay"/> seconds; then it removes itself. The nodes are drawn from the square of
/// 2 × <see cref="distanceNodes"/> nodes per side that starts <see cref="distanceNodes"/> nodes west and south
/// of its own node (so its far row and column stop one short of the mirror image).
/// </summary>
public class SpawnInRandomPosition : Behaviour
{
    public Template spawnTemplate = null!;
    public Template predictionTemplate = null!;
    public int number = 1;
    public int distanceNodes = 1;
    public float delay = 2f;

    /// <summary>The nodes picked, in the order they were drawn (for whoever watches the spawner).</summary>
    public readonly List<Node> selected = new();

    protected override void Start()
    {
        StartRoutine(Spawn());
    }

    /// <summary>Walkable nodes of the square, column by column.</summary>
    public static List<Node> Candidates(Node centre, int distanceNodes)
    {
        var list = new List<Node>();
        int cx = centre.gridX, cy = centre.gridY;
        for (int x = cx - distanceNodes; x < cx + distanceNodes; x++)
            for (int y = cy - distanceNodes; y < cy + distanceNodes; y++)
            {
                var n = GridManager.GetNode(x, y);
                if (n.walkable) list.Add(n);
            }
        return list;
    }

    /// <summary>Draws 0, 90 or 180 degrees about the vertical axis.</summary>
    public static Quaternion RandomTurn() => MathUtil.FromEuler(0f, Rand.Range(0, 3) * 90f, 0f);

    private IEnumerator<Wait> Spawn()
    {
        var candidates = Candidates(GridManager.NodeFromWorldPoint(Transform.Position), distanceNodes);
        for (int i = 0; i < number && candidates.Count > 0; i++)
        {
            // The last candidate of the list is never drawn (only when it is the last one left).
            int index = Rand.Range(0, candidates.Count - 1);
            var node = candidates[index];
            selected.Add(node);
            Destroy(GameObject.Instantiate(predictionTemplate, node.worldPosition, RandomTurn()), delay);
            candidates.RemoveAt(index);
        }
        yield return Wait.Seconds(delay);
        foreach (var node in selected)
            GameObject.Instantiate(spawnTemplate, node.worldPosition, RandomTurn());
        Destroy(GameObject);
    }
}
