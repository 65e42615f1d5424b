namespace Duskvale.Engine;

/// <summary>An asynchronous scene load: progress goes 0, 0.9 (built), 1 (active) over the following frames.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when the scene has become active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int Stage;
    internal List<Component>? PendingCreation;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
