using System.Globalization;

namespace Duskvale.Desktop;

/// <summary>
/// Frame times of a run: a smoothed frames-per-second figure for the on-screen readout, and the
/// summary printed on quitting. The first frames (shader compiling, first uploads) are left out
/// of the summary when the run is long enough.
/// </summary>
public sealed class FrameStats
{
    private const int WarmUpFrames = 10;

    private readonly List<float> _frameMs = new(4096);
    private readonly List<float> _updateMs = new(4096);
    private readonly List<float> _drawMs = new(4096);
    private readonly List<long> _allocated = new(4096);
    private readonly List<PassTimes> _passes = new(4096);
    private double _windowSeconds;
    private int _windowFrames;

    /// <summary>Frames per second over the last half second or so.</summary>
    public float CurrentFps { get; private set; }

    public int FrameCount => _frameMs.Count;

    /// <summary>Records one frame: its whole time, and the world step and drawing parts, in milliseconds; and the bytes it allocated.</summary>
    public void Add(float frameMs, float updateMs, float drawMs, long allocatedBytes = 0)
    {
        _allocated.Add(allocatedBytes);
        _frameMs.Add(frameMs);
        _updateMs.Add(updateMs);
        _drawMs.Add(drawMs);
        _windowSeconds += frameMs / 1000.0;
        _windowFrames++;
        // The first figure comes after a few frames; then it follows the last half second.
        if (_windowSeconds >= 0.5 || (CurrentFps == 0 && _windowFrames >= 10))
        {
            CurrentFps = (float)(_windowFrames / _windowSeconds);
            _windowSeconds = 0;
            _windowFrames = 0;
        }
    }

    /// <summary>
    /// Records how the drawing of the frame last added split up, in milliseconds: the sun's shadow
    /// map, the world's view, the interface, and handing the frame over (where the software
    /// renderer finishes filling pixels); and the meshes drawn.
    /// </summary>
    public void AddPasses(in PassTimes passes) => _passes.Add(passes);

    /// <summary>The summary lines; the last one is machine-readable.</summary>
    public IReadOnlyList<string> Summary()
    {
        int skip = _frameMs.Count > WarmUpFrames * 2 ? WarmUpFrames : 0;
        int n = _frameMs.Count - skip;
        if (n <= 0) return new[] { "No frames ran.", Line(0, 0, 0, 0) };
        double total = 0, update = 0, draw = 0, allocated = 0;
        var sorted = new float[n];
        for (int i = 0; i < n; i++)
        {
            total += _frameMs[skip + i];
            update += _updateMs[skip + i];
            draw += _drawMs[skip + i];
            allocated += _allocated[skip + i];
            sorted[i] = _frameMs[skip + i];
        }
        Array.Sort(sorted);
        float p99 = sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)];
        double fps = total > 0 ? n * 1000.0 / total : 0;
        var human = string.Create(CultureInfo.InvariantCulture,
            $"{n} frames measured ({skip} warm-up frames left out): {fps:0.0} fps on average, 99% of frames within {p99:0.00} ms, world step {update / n:0.00} ms, drawing {draw / n:0.00} ms, {allocated / n:0} bytes allocated per frame.");
        return _passes.Count == _frameMs.Count
            ? new[] { human, PassLine(skip, n), Line(fps, p99, update / n, draw / n) }
            : new[] { human, Line(fps, p99, update / n, draw / n) };
    }

    private string PassLine(int skip, int n)
    {
        double shadow = 0, view = 0, ui = 0, present = 0, meshes = 0, triangles = 0, casters = 0;
        for (int i = skip; i < skip + n; i++)
        {
            var p = _passes[i];
            shadow += p.ShadowMs;
            view += p.ViewMs;
            ui += p.UiMs;
            present += p.PresentMs;
            meshes += p.Meshes;
            triangles += p.Triangles;
            casters += p.Casters;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"passes: shadow_ms_mean={shadow / n:0.00} view_ms_mean={view / n:0.00} ui_ms_mean={ui / n:0.00} present_ms_mean={present / n:0.00} meshes_mean={meshes / n:0} triangles_mean={triangles / n:0} casters_mean={casters / n:0}");
    }

    private static string Line(double fps, double p99, double update, double draw) =>
        string.Create(CultureInfo.InvariantCulture, $"fps_mean={fps:0.0} frame_ms_p99={p99:0.00} update_ms_mean={update:0.000} draw_ms_mean={draw:0.000}");
}
