namespace Nodewalk.Game.Audio;

/// <summary>
/// The few threads that render clips ahead of use, in the order asked. Rendering the whole library takes
/// seconds of processor time; spread over every core it would slow the start it is meant to help (the window
/// opening and the boot), so it keeps to a few threads of its own and leaves the thread pool to the game.
/// </summary>
public static class RenderWorkers
{
    /// <summary>At most this many clips render at once.</summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);

    /// <summary>
    /// Run on each worker as it starts, before its first render. The window sets it to lower the thread's
    /// priority, so a render waits while the window or the game needs the processor.
    /// </summary>
    public static Action? Started { get; set; }

    private static readonly Queue<Action> queue = new();
    private static int threads, idle;

    /// <summary>Queues <paramref name="work"/>; it runs on a worker after the work queued before it has started.</summary>
    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        bool start = false;
        lock (queue)
        {
            queue.Enqueue(work);
            if (idle > 0) Monitor.Pulse(queue);
            else if (threads < Count)
            {
                threads++;
                start = true;
            }
        }
        if (start) new Thread(Serve) { IsBackground = true, Name = "Sound render" }.Start();
    }

    private static void Serve()
    {
        try { Started?.Invoke(); }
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
