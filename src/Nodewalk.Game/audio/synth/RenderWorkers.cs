namespace Nodewalk.Game.Audio;

/// <summary>
/// Where the music is rendered ahead of use: on the thread pool, or, once the window asks for it
/// (<see cref="UseOwnThreads"/>), on a few threads of their own, in the order asked. The tracks take seconds of
/// processor time; spread over every core they slow the start they are meant to help (the window opening and
/// the boot), so the window keeps them to a few threads. Their priority stays as it is: a scene that takes a
/// track being rendered waits for it, and a starved render would hold it up.
/// </summary>
public static class RenderWorkers
{
    private static readonly Queue<Action> queue = new();
    private static int limit, threads, idle;

    /// <summary>At most <paramref name="count"/> renders at once, on threads of their own.</summary>
    public static void UseOwnThreads(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        lock (queue) limit = count;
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
