namespace Vornel.Platform;

/// <summary>
/// The handlers of one event, kept in an array that grows and is reused: adding or removing a handler makes no new
/// delegate (a multicast delegate is made anew on every change), so following a unit for one fight and letting it go
/// allocates nothing once the array has room. A raise calls the handlers there were when it began, in the order they
/// were added, as a multicast delegate does: one added during the raise waits for the next, and one removed during it
/// is still called, its removal done once the raise ends (a raise inside it, unlike one of a multicast delegate,
/// still calls the removed handler too). Declared as a mutable field (not readonly, never copied).
/// </summary>
public struct HandlerList<T> where T : Delegate
{
    T?[]? handlers;
    int count;
    int raising;
    // The handlers removed during a raise, by place: a bit for each of the first 64, a list for the rest.
    ulong removedMask;
    T?[]? removedWhileRaising;
    int removedCount;

    public readonly int Count => count;

    // No handler left and no raise under way, the room kept: a copy of a template taken up again starts so.
    internal void Empty()
    {
        if (handlers is not null)
            Array.Clear(handlers);
        if (removedWhileRaising is not null)
            Array.Clear(removedWhileRaising);
        count = 0;
        raising = 0;
        removedMask = 0;
        removedCount = 0;
    }

    /// <summary>Makes the room for the first handlers now (with their owner), not at the first add.</summary>
    public void Reserve(int capacity = 4)
    {
        if (handlers == null || handlers.Length < capacity)
            Array.Resize(ref handlers, Math.Max(capacity, count));
    }

    public void Add(T? handler)
    {
        if (handler is null)
            return;
        handlers ??= new T?[4];
        if (count == handlers.Length)
            Array.Resize(ref handlers, count * 2);
        handlers[count++] = handler;
    }

    /// <summary>Removes the last added handler equal to the given one (as removing from a multicast delegate does).</summary>
    public void Remove(T? handler)
    {
        if (handler is null || count == 0)
            return;
        if (raising > 0)
        {
            MarkRemoved(handler);
            return;
        }
        RemoveNow(handler);
    }

    /// <summary>Calls every handler through <paramref name="call"/> (a static lambda, so a raise allocates nothing).</summary>
    public void Raise(Action<T> call)
    {
        int count = BeginRaise();
        try
        {
            for (int i = 0; i < count; i++)
                call(handlers![i]!);
        }
        finally
        {
            EndRaise();
        }
    }

    public void Raise<TArg>(TArg arg, Action<T, TArg> call)
    {
        int count = BeginRaise();
        try
        {
            for (int i = 0; i < count; i++)
                call(handlers![i]!, arg);
        }
        finally
        {
            EndRaise();
        }
    }

    public void Raise<TFirst, TSecond>(TFirst first, TSecond second, Action<T, TFirst, TSecond> call)
    {
        int count = BeginRaise();
        try
        {
            for (int i = 0; i < count; i++)
                call(handlers![i]!, first, second);
        }
        finally
        {
            EndRaise();
        }
    }

    // Starts a raise: the handlers at places 0 to the answer less one are the ones to call.
    int BeginRaise()
    {
        raising++;
        return count;
    }

    // Ends a raise; the last one to end applies the removals asked meanwhile.
    void EndRaise()
    {
        if (--raising > 0 || (removedMask == 0 && removedCount == 0))
            return;
        for (int i = Math.Min(count, 64) - 1; i >= 0; i--)
            if ((removedMask & (1UL << i)) != 0)
                RemoveAt(i);
        removedMask = 0;
        for (int i = 0; i < removedCount; i++)
        {
            RemoveNow(removedWhileRaising![i]!);
            removedWhileRaising[i] = null;
        }
        removedCount = 0;
    }

    // The last equal handler not yet marked is marked; one beyond the first 64 places waits in the list.
    void MarkRemoved(T handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (!handler.Equals(handlers![i]))
                continue;
            if (i >= 64)
                break;
            if ((removedMask & (1UL << i)) != 0)
                continue;
            removedMask |= 1UL << i;
            return;
        }
        removedWhileRaising ??= new T?[4];
        if (removedCount == removedWhileRaising.Length)
            Array.Resize(ref removedWhileRaising, removedCount * 2);
        removedWhileRaising[removedCount++] = handler;
    }

    void RemoveAt(int i)
    {
        Array.Copy(handlers!, i + 1, handlers!, i, count - i - 1);
        handlers![--count] = null;
    }

    void RemoveNow(T handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (!handler.Equals(handlers![i]))
                continue;
            RemoveAt(i);
            return;
        }
    }
}
