namespace Vornel.Platform;

/// <summary>A list of callbacks run in the order they were added; a failing one is logged and the rest still run.</summary>
public sealed class UIEvent
{
    // Copy on change, so a listener may add or remove listeners while the event runs.
    Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0)
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("[UIEvent] -> A listener failed: " + e);
            }
        }
    }
}

/// <summary>A list of callbacks with one argument.</summary>
public sealed class UIEvent<T>
{
    Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0)
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]?.Invoke(value);
            }
            catch (Exception e)
            {
                Log.Error("[UIEvent] -> A listener failed: " + e);
            }
        }
    }
}
