namespace Vornel.Platform;

/// <summary>
/// Writes the stores' files on a thread of its own, one change after another in the order they were asked for, so a
/// save flushed to the disk (tens of milliseconds on a busy machine) never holds up a frame. Off unless the host turns
/// it on (the desktop game does; the headless tests read their files back at once and keep writing on their own
/// thread). Anything that reads a store's file first waits until the changes asked for before it have landed, and the
/// game waits for all of them before it closes.
/// </summary>
public static class StoreWriter
{
    static readonly Queue<Action> queue = new();
    static readonly object gate = new();
    static Thread? thread;
    static bool busy;

    /// <summary>Whether changes are written in the background; false writes them on the caller's thread.</summary>
    public static bool InBackground { get; set; }

    /// <summary>Runs the change now, or after the ones before it on the writing thread when <see cref="InBackground"/> is on.</summary>
    internal static void Run(Action change)
    {
        if (!InBackground)
        {
            change();
            return;
        }
        lock (gate)
        {
            queue.Enqueue(change);
            if (thread is null)
            {
                thread = new Thread(Work) { IsBackground = true, Name = "Store writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every change asked for so far is on the disk (or has written its error line).</summary>
    public static void WaitUntilWritten() => WaitUntil(static () => queue.Count == 0 && !busy);

    /// <summary>Waits until the condition holds; it is checked after each change the writer finishes.</summary>
    internal static void WaitUntil(Func<bool> done)
    {
        lock (gate)
            while (!done())
                Monitor.Wait(gate);
    }

    static void Work()
    {
        while (true)
        {
            Action change;
            lock (gate)
            {
                while (queue.Count == 0)
                    Monitor.Wait(gate);
                change = queue.Dequeue();
                busy = true;
            }
            try
            {
                change();
            }
            catch (Exception e)
            {
                // The stores catch their own faults; this keeps the writer alive should one slip through.
                Log.Error("[Storage] -> A background write failed: " + e.Message);
            }
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }
}
