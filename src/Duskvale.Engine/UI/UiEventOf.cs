namespace Duskvale.Engine.UI;

/// <summary>A list of listeners taking one argument; copied with its widget when a template is cloned.</summary>
[DeepCopy]
public sealed class UiEvent<T>
{
    private List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;

    /// <summary>Runs every listener; one that throws is logged and the others still run.</summary>
    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception ex) { Log.Error($"Exception in an interface event listener: {ex}"); }
        }
    }
}
