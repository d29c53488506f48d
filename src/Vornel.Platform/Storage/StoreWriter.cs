namespace Vornel.Platform;

/// <summary>
/// Writes the files of the stores made to write in the background on a thread of its own, one change after another in
/// the order they were asked for, so a save flushed to the disk (tens of milliseconds on a busy machine) never holds
/// up a frame. A store that reads its file first waits until its own changes asked for before have landed, and the
/// game waits for all of them before it closes.
/// </summary>
public static class StoreWriter
{
    static readonly Queue<Action> queue = new();
    static readonly object gate = new();
    static Thread? thread;
    static bool busy;

    /// <summary>Runs the change on the writing thread, after the ones asked for before it.</summary>
    internal static void Run(Action change)
    {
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
