namespace Nodewalk.Game.Audio;

/// <summary>
/// Where the music is rendered ahead of use: on the thread pool, or, once the window asks for it
/// (<see cref="UseOwnThreads"/>), on a few threads of their own, in the order asked. The tracks take seconds of
/// processor time; spread over every core they slow the start they are meant to help (the window opening and
/// the boot), so the window keeps them to a few threads it gives a lower priority. Nobody waits for a track
/// (the music player polls for it), so a low priority holds nothing else up.
/// </summary>
public static class RenderWorkers
{
    private static readonly Queue<Action> queue = new();
    private static int limit, threads, idle;
    private static Action? started;

    /// <summary>At most <paramref name="count"/> renders at once, each worker running <paramref name="onStart"/> first.</summary>
    public static void UseOwnThreads(int count, Action? onStart)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        lock (queue)
        {
            limit = count;
            started = onStart;
        }
    }

    /// <summary>Queues <paramref name="work"/>; with own threads it starts after the work queued before it.</summary>
    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        bool start = false;
        lock (queue)
        {
            if (limit == 0)
            {
                ThreadPool.QueueUserWorkItem(static w => w(), work, preferLocal: false);
                return;
            }
            queue.Enqueue(work);
            if (idle > 0) Monitor.Pulse(queue);
            else if (threads < limit)
            {
                threads++;
                start = true;
            }
        }
        if (start) new Thread(Serve) { IsBackground = true, Name = "Sound render" }.Start();
    }

    private static void Serve()
    {
        Action? onStart;
        lock (queue) onStart = started;
        try { onStart?.Invoke(); }
        catch (Exception) { /* a priority that cannot be changed leaves the render as it is */ }
        while (true)
        {
            Action work;
            lock (queue)
            {
                while (queue.Count == 0)
                {
                    idle++;
                    Monitor.Wait(queue);
                    idle--;
                }
                work = queue.Dequeue();
            }
            work();
        }
    }
}
