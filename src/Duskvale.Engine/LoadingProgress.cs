namespace Duskvale.Engine;

/// <summary>
/// What a world is still loading after its scene was built (a walkable surface, say): work that
/// runs over several frames registers a <see cref="LoadingTask"/> and reports its share done. The
/// window shows a loading screen instead of the view while <see cref="IsLoading"/> holds.
/// </summary>
public sealed class LoadingProgress : WorldSystem
{
    private readonly List<LoadingTask> _tasks = new();

    /// <summary>Lines of advice shown under the bar, one at a time; the scene sets them.</summary>
    public IReadOnlyList<string> Hints { get; set; } = Array.Empty<string>();

    public bool IsLoading
    {
        get
        {
            for (int i = 0; i < _tasks.Count; i++) if (!_tasks[i].IsDone) return true;
            return false;
        }
    }

    /// <summary>The mean share done of the tasks begun since the last time nothing was loading, 0 to 1.</summary>
    public float Fraction
    {
        get
        {
            if (_tasks.Count == 0) return 1f;
            float sum = 0f;
            for (int i = 0; i < _tasks.Count; i++) sum += _tasks[i].IsDone ? 1f : _tasks[i].Progress;
            return sum / _tasks.Count;
        }
    }

    /// <summary>What the first unfinished task is doing, or empty.</summary>
    public string Stage
    {
        get
        {
            for (int i = 0; i < _tasks.Count; i++) if (!_tasks[i].IsDone) return _tasks[i].Stage;
            return "";
        }
    }

    /// <summary>Starts a piece of loading; the screen shows until it is completed.</summary>
    public LoadingTask Begin(string stage)
    {
        // A new round of loading starts its bar from the beginning.
        if (!IsLoading) _tasks.Clear();
        var task = new LoadingTask(stage);
        _tasks.Add(task);
        return task;
    }
}
