using System.Diagnostics;
using System.Runtime;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Duskvale.Game.Platform;
using Duskvale.Game.UI;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// The windowed game: each frame reads the devices, steps the world, draws the cameras' views,
/// the overlay layers and the GUI pass, and plays the sounds. A scripted run (a set number of
/// frames) uses a fixed frame time and no frame limit, so it is repeatable and measures the
/// real cost of a frame.
/// </summary>
internal sealed class WindowLoop
{
    public const int FrameLimit = 60;

    /// <summary>Logged with the time since the process started when the main menu's first frame is on screen.</summary>
    public const string MenuDrawnLine = "Main menu drawn:";
    private const float ScriptedFrameTime = 1f / 60f;

    // A scripted client gives up waiting for the host to start after two minutes of frames and counts on.
    private const int MaxScriptedWaitFrames = 2 * 60 * 60;
    private const float PrepareBudgetMs = 40f;

    // Frames the view is drawn under the loading screen once everything is up.
    private const int RehearsalFrames = 8;

    /// <summary>Drawn after the 3D view; the interface toolkit adds its layers here.</summary>
    public OverlayLayers Overlays { get; } = new();

    /// <summary>Textures of the engine's pictures, shared by everything that draws them.</summary>
    public PictureCache Pictures { get; } = new();

    public int Run(LaunchOptions options, SceneCatalog catalog, TextWriter output, TextWriter error)
    {
        if (!Display.IsAvailable())
        {
            error.WriteLine(Display.MissingMessage);
            return 1;
        }
        NativeHeap.KeepFrameBuffers();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Duskvale");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine(Display.MissingMessage);
            return 1;
        }
        try
        {
            return RunOpen(options, catalog, output, error);
        }
        finally
        {
            Pictures.Dispose();
            Fonts.Unload();
            Raylib.CloseWindow();
        }
    }

    private int RunOpen(LaunchOptions options, SceneCatalog catalog, TextWriter output, TextWriter error)
    {
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it releases the pointer)
        Raylib.SetWindowMinSize(320, 240);
        bool scripted = options.Frames > 0;
        if (!scripted) Raylib.SetTargetFPS(FrameLimit);
        Fonts.Load();

        var load = new LoadTimer();
        // Building a map's scene takes a moment before the first frame: the screen says so meanwhile.
        var startup = new LoadingProgress();
        startup.Begin("Building the world");
        Raylib.BeginDrawing();
        LoadingScreen.Draw(startup, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0f);
        Raylib.EndDrawing();
        using var world = GameSession.CreateWorld(options, catalog, new SystemClipboard());
        var stats = new FrameStats();
        using var renderer = new SceneRenderer();
        using var audio = new RaylibAudio(world);
        var device = new RaylibDisplayDevice();
        world.SetService<IDisplayDevice>(device);
        // The profile's window, unless this command line asked for one.
        var settings = GameSettings.Of(world);
        if (settings.HasStoredWindow && !options.WindowGiven) device.SetWindow(settings.Width, settings.Height, settings.Fullscreen);
        var input = new DeviceInput();
        var state = InputSystem.Of(world).State;
        Overlays.Add(new DiagnosticsOverlay(stats));
        Overlays.Add(new HintOverlay());
        using var ui = UiLayer.Attach(world, Overlays);
        var script = options.InputScript is { } scriptPath ? InputScript.Load(scriptPath, world.Logger) : null;

        // Ctrl+C in the terminal closes the game like the window's close button (figures still printed).
        bool interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
        Console.CancelKeyPress += onCancel;

        var session = SessionLaunch.Start(world, options);
        var loading = world.GetOrAddSystem<LoadingProgress>();
        // A map the session switches to is built inside a frame and takes seconds: the loading
        // screen goes up before it, and the frame that built it is a frame of loading, not of play.
        LoadingTask? building = null;
        Action<string> onSceneLoading = _ =>
        {
            building ??= loading.Begin("Building the world");
            Raylib.BeginDrawing();
            LoadingScreen.Draw(loading, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (float)load.Elapsed.TotalSeconds);
            Raylib.EndDrawing();
        };
        world.SceneManager.SceneLoading += onSceneLoading;
        bool viewReady = false;
        int rehearsed = 0;
        var clock = Stopwatch.StartNew();
        // Scripted frames count frames of play: those behind the loading screen come on top.
        int frame = 0, exitCode = 0, waited = 0;
        bool menuTimed = false;
        while (!Raylib.WindowShouldClose() && !world.App.IsQuitRequested && !interrupted)
        {
            long t0 = clock.ElapsedTicks;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            bool wasLoading = loading.IsLoading;
            input.Read(state, width, height);
            SceneRenderer.SetViewport(world, width, height);
            if (!wasLoading) script?.Apply(frame, state);
            float dt = scripted ? ScriptedFrameTime : MathF.Min(Raylib.GetFrameTime(), 0.1f);
            FrameGuard.Step(world, dt, frame);
            audio.Update();
            long t1 = clock.ElapsedTicks;

            Raylib.BeginDrawing();
            // The view's meshes go up to the graphics card behind the screen too, a slice a frame,
            // so the first frame of play does not stall on them.
            // The frame whose step ended a load (a map built, a character made) paid for it:
            // it is a frame of loading too.
            bool loadingNow = wasLoading || loading.IsLoading || building != null;
            building?.Complete();
            building = null;
            bool rehearsing = !loadingNow && viewReady && rehearsed < RehearsalFrames;
            bool behindScreen = loadingNow || !viewReady || rehearsing;
            if (loadingNow) { viewReady = false; rehearsed = 0; }
            else if (!viewReady && renderer.Prepare(world, PrepareBudgetMs))
            {
                viewReady = true;
                // Loading leaves a lot of freed memory behind; handing it back now, while the
                // screen still shows, keeps a collection from landing in the middle of play.
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            if (behindScreen)
            {
                if (rehearsing)
                {
                    // The first draws of a view pay once (the driver compiling its states, the
                    // drawing code warming up, the shadow map's first fill): behind the screen.
                    renderer.Draw(world, width, height);
                    Rlgl.DrawRenderBatchActive();
                    // The interface's first pass over a new screen (its layout, the text of its
                    // labels) is as heavy: it is laid out here too, under the loading screen.
                    Overlays.DrawAll(world, width, height);
                    ui.RunGuiPass();
                    rehearsed++;
                }
                LoadingScreen.Draw(loading, width, height, (float)clock.Elapsed.TotalSeconds);
                Pictures.EndFrame();
                Raylib.EndDrawing();
                load.Loading();
                continue;
            }
            renderer.Draw(world, width, height);
            Rlgl.DrawRenderBatchActive();
            long tView = clock.ElapsedTicks;
            Overlays.DrawAll(world, width, height);
            ui.RunGuiPass();
            // A client's scripted frames start when it plays: the lobby wait takes as long as the host needs.
            if (session is not { WaitsToPlay: true } || waited++ >= MaxScriptedWaitFrames) frame++;
            bool last = scripted && frame >= options.Frames;
            if (last && options.Screenshot is not null)
            {
                if (Screenshot.Save(options.Screenshot, out var why)) world.Logger.Info($"Screenshot written to {Path.GetFullPath(options.Screenshot)}");
                else { error.WriteLine(why); exitCode = 1; }
            }
            Pictures.EndFrame();
            long t2 = clock.ElapsedTicks;
            Raylib.EndDrawing();
            long t3 = clock.ElapsedTicks;
            stats.Add(Ms(t3 - t0), Ms(t1 - t0), Ms(t2 - t1), GC.GetAllocatedBytesForCurrentThread() - bytes0);
            stats.AddPasses(new PassTimes(renderer.ShadowMsLastFrame, Ms(tView - t1) - renderer.ShadowMsLastFrame, Ms(t2 - tView), Ms(t3 - t2),
                renderer.DrawnLastFrame, renderer.TrianglesLastFrame, renderer.CastersLastFrame));
            load.Played(world.Logger, Ms(t3 - t0));
            if (!menuTimed && MainMenuManager.menu(world) != null)
            {
                // What a player waits for: from launching the program to the menu on screen.
                menuTimed = true;
                double sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                world.Logger.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MenuDrawnLine} {sinceProcess:0} ms after the process started"));
            }
            if (last) break;
            if (session?.Check(world) is int ended) { exitCode = ended; break; }
        }
        Console.CancelKeyPress -= onCancel;
        world.SceneManager.SceneLoading -= onSceneLoading;
        session?.Stop(world);
        if (options.Fps)
        {
            output.WriteLine(load.Summary());
            foreach (var line in stats.Summary()) output.WriteLine(line);
        }
        return exitCode;
    }

    private static float Ms(long ticks) => (float)(ticks * 1000.0 / Stopwatch.Frequency);
}
