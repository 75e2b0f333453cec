namespace Nodewalk.Game.Grid;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// The level's queue of path searches. Requests are served first in, first out, one search at a time, because
/// every search writes its costs into the shared nodes. Each requester is called back exactly once, at the end
/// of a frame and never from inside <see cref="RequestPath"/>.
/// </summary>
public class PathRequestManager : Behaviour
{
    public readonly struct PathRequest
    {
        public readonly Vector3 pathStart;
        public readonly Vector3 pathEnd;
        public readonly Action<Vector3[], bool> callback;

        public PathRequest(Vector3 start, Vector3 end, Action<Vector3[], bool> callback)
        {
            pathStart = start;
            pathEnd = end;
            this.callback = callback;
        }
    }

    public readonly Queue<PathRequest> pathRequestQueue = new();
    public PathRequest currentPathRequest;

    /// <summary>The manager of the level created last.</summary>
    public static PathRequestManager instance = null!;

    static PathRequestManager()
    {
        World.Resetting += () => instance = null!;
    }

    public Pathfinding pathfinding = null!;

    /// <summary>A search is in flight.</summary>
    public bool isProcessingPath;

    protected override void Awake()
    {
        instance = this;
        // A level object may carry only the manager: it then brings its own search.
        pathfinding = GetComponent<Pathfinding>() ?? GameObject.AddComponent<Pathfinding>();
    }

    /// <summary>
    /// Queues a search from <paramref name="pathStart"/> to <paramref name="pathEnd"/>. The callback gets the node
    /// centres after the start up to the target's with true, or an empty path with false.
    /// </summary>
    public static void RequestPath(Vector3 pathStart, Vector3 pathEnd, Action<Vector3[], bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var manager = instance;
        manager.pathRequestQueue.Enqueue(new PathRequest(pathStart, pathEnd, callback));
        manager.TryProcessNext();
    }

    public void TryProcessNext()
    {
        if (isProcessingPath || pathRequestQueue.Count == 0) return;
        currentPathRequest = pathRequestQueue.Dequeue();
        isProcessingPath = true;
        pathfinding.Serve(currentPathRequest.pathStart, currentPathRequest.pathEnd);
    }

    public void FinishedProcessingPath(Vector3[] path, bool success)
    {
        var callback = currentPathRequest.callback;
        currentPathRequest = default;
        // One requester's fault must not stall the queue for every enemy of the level.
        try
        {
            callback(path, success);
        }
        catch (Exception e)
        {
            World.Current.ReportFault(e, FaultKind.Callback, "path callback", this, $"path callback on '{Name}'");
        }
        isProcessingPath = false;
        TryProcessNext();
    }
}
