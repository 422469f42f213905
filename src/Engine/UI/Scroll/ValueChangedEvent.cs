namespace Stagehand.Engine.UI;

/// <summary>A list of listeners told a value, in the order they were added; a failing listener is logged and the rest still run.</summary>
public class ValueChangedEvent<T>
{
    readonly List<Action<T>> listeners = new();
    // Telling runs over a copy made once per change of the list, so listeners may add or remove
    // listeners while told, and a scroll view told every frame allocates nothing.
    Action<T>[] snapshot = Array.Empty<Action<T>>();

    /// <summary>Adds <paramref name="listener"/> (ignored when null).</summary>
    public void AddListener(Action<T> listener)
    {
        if (listener == null) return;
        listeners.Add(listener);
        snapshot = listeners.ToArray();
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener)) snapshot = listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = Array.Empty<Action<T>>();
    }

    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        var now = snapshot;
        foreach (var l in now)
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"value-changed listener failed: {ex.Message}"); }
        }
    }
}
