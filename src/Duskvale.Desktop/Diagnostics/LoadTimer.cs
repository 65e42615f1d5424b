using System.Diagnostics;
using System.Globalization;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// Times a scene's load: from the start of the run to the end of its first frame of play (the
/// first one drawn after the loading screen), and the longest frame of play after that one.
/// </summary>
internal sealed class LoadTimer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _loadingFrames;
    private double _loadMs = -1;
    private float _longestAfter;

    /// <summary>Time since the run started.</summary>
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>A frame spent behind the loading screen.</summary>
    public void Loading() => _loadingFrames++;

    /// <summary>A frame of play that took <paramref name="frameMs"/>; the first one ends the load.</summary>
    public void Played(Logger log, float frameMs)
    {
        if (_loadMs < 0)
        {
            _loadMs = _clock.Elapsed.TotalMilliseconds;
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Scene ready: first frame of play {_loadMs:0} ms after the start, {_loadingFrames} frames of loading screen"));
            return;
        }
        if (frameMs > _longestAfter) _longestAfter = frameMs;
    }

    /// <summary>One machine-readable line: load_ms=&lt;n&gt; longest_frame_after_load_ms=&lt;n&gt; loading_frames=&lt;n&gt;.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"load_ms={Math.Max(0, _loadMs):0} longest_frame_after_load_ms={_longestAfter:0.00} loading_frames={_loadingFrames}");
}
