namespace Stagehand.Engine.UI;

/// <summary>A list of listeners told a value, in the order they were added; a failing listener is logged and the rest still run.</summary>
public class ValueChangedEvent<T>
{
    readonly List<Action<T>> listeners = new();

    /// <summary>Adds <paramref name="listener"/> (ignored when null).</summary>
    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    /// <summary>Removes the first registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"value-changed listener failed: {ex.Message}"); }
        }
    }
}
