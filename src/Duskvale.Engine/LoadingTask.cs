namespace Duskvale.Engine;

/// <summary>One piece of a world's loading; its progress may be reported from a worker thread.</summary>
public sealed class LoadingTask
{
    private volatile float _progress;
    private volatile string _stage;
    private volatile bool _done;

    internal LoadingTask(string stage) => _stage = stage;

    /// <summary>What it is doing now, for the screen.</summary>
    public string Stage { get => _stage; set => _stage = value; }

    /// <summary>Share done, 0 to 1.</summary>
    public float Progress
    {
        get => _progress;
        set => _progress = Math.Clamp(value, 0f, 1f);
    }

    public bool IsDone => _done;

    public void Complete()
    {
        _progress = 1f;
        _done = true;
    }
}
