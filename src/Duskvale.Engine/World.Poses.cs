namespace Duskvale.Engine;

public sealed partial class World
{
    private readonly List<Transform> _watchedMoves = new();
    private int _poseReportRound = 1;

    /// <summary>
    /// Watched transforms that changed pose since the last <see cref="ClearWatchedMoves"/>, each once,
    /// so the system mirroring them visits what moved instead of everything it mirrors.
    /// </summary>
    internal List<Transform> WatchedMoves => _watchedMoves;

    /// <summary>The present report round, from 1 on; it grows with each <see cref="ClearWatchedMoves"/>.</summary>
    internal int PoseRound => _poseReportRound;

    internal void ReportWatchedMove(Transform t)
    {
        if (t.PoseReportRound == _poseReportRound) return;
        t.PoseReportRound = _poseReportRound;
        _watchedMoves.Add(t);
    }

    internal void OnParentChanged(Transform moved)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnParentChanged(moved);
    }

    internal void ClearWatchedMoves()
    {
        _watchedMoves.Clear();
        _poseReportRound++;
    }
}
