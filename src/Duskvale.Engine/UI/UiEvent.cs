namespace Duskvale.Engine.UI;

/// <summary>A list of listeners; copied with its widget when a template is cloned.</summary>
[DeepCopy]
public sealed class UiEvent
{
    private List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;

    /// <summary>Runs every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception ex) { Log.Error($"Exception in an interface event listener: {ex}"); }
        }
    }
}
