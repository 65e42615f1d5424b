/*
 * Builds the world, starts the optional session, then either hands the whole run to HeadlessBattle
 * or steps fixed frames itself until a cancel, a quit request, the session's own ending or the
 * frame limit. Ctrl+C and SIGTERM only cancel a shared token that the loops read between frames,
 * so the finally block still stops the session before the world is disposed. The exit code stays 0
 * unless the session or the battle supplies another.
 */
using System.Diagnostics;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>Runs the world with no window and no devices, sixty frames a second (or flat out for a set number of frames).</summary>
internal sealed class HeadlessLoop
{
    private const float FrameTime = 1f / 60f;

    public int Run(LaunchOptions options, SceneCatalog catalog, TextWriter output)
    {
        using var world = GameSession.CreateWorld(options, catalog);
        var stats = new FrameStats();
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        // SIGTERM (a service manager stopping the server) ends the run the same clean way as Ctrl+C.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        var session = SessionLaunch.Start(world, options);
        int exitCode = 0;
        try
        {
            world.Logger.Info($"Running headless: scene \"{options.Scene}\", profile \"{options.Profile}\"");
            if (options.Battle) return exitCode = new HeadlessBattle(options.RoundSpeed).Play(world, session, stop.Token, output);
            var clock = Stopwatch.StartNew();
            long next = 0;
            // The cast drops the fraction: a 10 MHz stopwatch gives 166,666 ticks a frame.
            long ticksPerFrame = (long)(Stopwatch.Frequency * FrameTime);
            int frame = 0;
            while (!stop.IsCancellationRequested && !world.App.IsQuitRequested && (options.Frames == 0 || frame < options.Frames))
            {
                long start = clock.ElapsedTicks;
                FrameGuard.Step(world, FrameTime, frame);
                long end = clock.ElapsedTicks;
                if (session?.Check(world) is int ended)
                {
                    exitCode = ended;
                    break;
                }
                frame++;
                if (options.Frames == 0)
                {
                    // A host keeps to the frame rate and leaves the processor free in between.
                    next += ticksPerFrame;
                    // Deadlines add up from the start, so shorter waits make good a slow frame.
                    // Once more than ten frames behind, about 167 ms, the schedule restarts from
                    // now instead of running a burst of catch-up frames.
                    long wait = next - clock.ElapsedTicks;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    else if (wait < -ticksPerFrame * 10) next = clock.ElapsedTicks;
                }
                float stepMs = (float)((end - start) * 1000.0 / Stopwatch.Frequency);
                // Unlike the step time, this includes the session check and the sleep.
                float frameMs = (float)((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
                stats.Add(frameMs, stepMs, 0f);
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            session?.Stop(world);
        }
        if (options.Fps) foreach (var line in stats.Summary()) output.WriteLine(line);
        return exitCode;
    }
}
