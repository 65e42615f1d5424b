/*
 * Times whole interface frames in two separate worlds, one after the other. Run has Build assemble
 * a synthetic page and drives it with a moving pointer; RunHud then loads the in-game screen's
 * scene and drives it without pointer input. Both hand a local Step function to Measure.Loop with
 * the same warm-up and frame counts, and each Step advances the world before running the
 * immediate-mode pass. The two key=value lines carry different time names, so the results can be
 * told apart.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Duskvale.Game;

namespace Duskvale.Bench;

/// <summary>
/// The interface's share of a frame on a busy page: a scrolled list of 60 rows with coloured texts,
/// a grid of 40 item cells, 12 buttons, a value bar, a focused input field and an immediate-mode
/// panel, with the pointer sweeping across it (hover changes every few frames). Per frame: input,
/// layout, pointer events, keyboard routing and the immediate-mode pass. Should allocate nothing.
/// </summary>
public sealed class UiFrameBenchmark : IBenchmark
{
    private const int WarmupFrames = 3000;   // long enough for the tiered compiler to settle
    private const int Frames = 2000;

    public string Name => "ui-frame";
    public string Description => "a page of ~300 widgets, pointer sweeping, 2,000 frames of layout, events and the immediate-mode pass; then the in-game screen over the map";

    public int Run(string[] args)
    {
        using var world = new World(new WorldOptions { Name = "bench", Seed = 1, LogSink = new CapturingLogSink() });
        world.MakeCurrent();
        var ui = world.GetOrAddSystem<UiSystem>();
        int widgets = Build(world);
        // Captured by Step and not reset after the warm-up, so the measured frames carry on the
        // same pointer path.
        int frame = 0;
        void Step()
        {
            float t = frame++ * 0.37f;
            // Sweeps x over 40 to 1240 and y over 40 to 680, inside the 1280 by 720 page; frame 0
            // starts at (640, 680). The two rates differ, so the path drifts over the widgets
            // instead of repeating one line. The fastest move is about 11 units a frame in x. It
            // is set before the world step so that this frame's step can see it.
            ui.Input.PointerPosition = new Vector2(640 + 600 * MathF.Sin(t * 0.05f), 360 + 320 * MathF.Cos(t * 0.031f));
            world.Step(1f / 60f);
            ui.RunGuiPass();
        }
        var (ns, bytes) = Measure.Loop(WarmupFrames, Frames, Step);
        Console.WriteLine($"ui-frame: {widgets} graphics drawn, {Frames} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  time per frame:      {ns / 1e3:0.0} us");
        Console.WriteLine($"  allocated per frame: {bytes:0.###} bytes");
        Console.WriteLine($"ui_frame_ns={ns:0} alloc_bytes_per_frame={bytes:0}");
        // The page's world stays alive until Run returns, but it is not stepped during the second
        // measurement.
        RunHud();
        return 0;
    }

    /// <summary>
    /// The scene "hud": the map with the local player's survivor and the in-game screen fed with
    /// sample values (bars, ammunition, minimap with circles, chat line, kill feed). Per frame: the
    /// world step (the map, the character, the HUD's widgets) and the immediate-mode pass.
    /// </summary>
    private static void RunHud()
    {
        using var world = new World(new WorldOptions { Name = "hud bench", Seed = 1, LogSink = new CapturingLogSink() });
        world.MakeCurrent();
        world.GetOrAddSystem<RenderSettings>();
        RenderRegistry.Of(world);
        var ui = world.GetOrAddSystem<UiSystem>();
        GameContent.RegisterScenes(world);
        world.SceneManager.Load(HudScene.Name);
        // Unlike the Step in Run, this one leaves the pointer alone, so the cost is that of the
        // scene itself.
        void Step()
        {
            world.Step(1f / 60f);
            ui.RunGuiPass();
        }
        var (ns, bytes) = Measure.Loop(WarmupFrames, Frames, Step);
        // Read after the loop, so the printed values and the graphics count describe the last
        // frame. The null-forgiving operators mean a scene without these widgets fails here with
        // an exception.
        var hud = world.Registry.Hud!;
        Console.WriteLine($"hud: the map with a survivor and the in-game screen ({ui.DrawList.Count} graphics, HP {hud.HPbar!.Value}, ammo \"{hud.AmmoText!.Content}\", {hud.AliveText!.Content})");
        Console.WriteLine($"  time per frame:      {ns / 1e3:0.0} us");
        Console.WriteLine($"  allocated per frame: {bytes:0.###} bytes");
        Console.WriteLine($"hud_frame_ns={ns:0} alloc_bytes_per_frame={bytes:0}");
    }

    /// <summary>
    /// Builds the page in the 1280 by 720 coordinates of the canvas and returns the number of
    /// graphics on the draw list, which is lower or higher than the number of objects created.
    /// </summary>
    private static int Build(World world)
    {
        var canvasGo = world.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        canvasGo.AddComponent<RectTransform>();
        var root = canvasGo.Transform;

        var listRt = Box(world, root, "List", 20, 20, 360, 680);
        listRt.GameObject.AddComponent<Image>();
        var list = listRt.GameObject.AddComponent<ScrollView>();
        list.EnsureParts();
        // Sixty rows of 32 units come to 1,920, far more than the 680-unit box, so the list has
        // content to scroll.
        for (int i = 0; i < 60; i++)
        {
            var row = list.AddRow(32);
            row.GameObject.AddComponent<Image>();
            var text = Box(world, row.Transform, "Text", 8, 0, 300, 32).GameObject.AddComponent<Text>();
            // Each text has two colour spans, so rich text is part of the load. Row i = 3 reads "4
            // Player 3 21 pts", with 4 in green and 21 in yellow.
            text.Content = $"<color=#8FD694>{i + 1}</color> Player {i} <color=yellow>{i * 7}</color> pts";
        }

        var gridRt = Box(world, root, "Grid", 420, 20, 440, 440);
        var grid = gridRt.GameObject.AddComponent<GridLayoutGroup>();
        grid.Columns = 5;
        grid.CellSize = new Vector2(80, 80);
        // One picture shared by all 40 icons.
        var icon = new Picture(16, 16);
        for (int i = 0; i < 40; i++)
        {
            // Placed at the origin because the grid group arranges the cells; five columns of 80
            // units take 400 of the 440 available.
            var cell = Box(world, gridRt.Transform, "Cell", 0, 0, 80, 80);
            cell.GameObject.AddComponent<Image>();
            cell.GameObject.AddComponent<Button>();
            var img = Box(world, cell.Transform, "Icon", 10, 10, 60, 60).GameObject.AddComponent<Image>();
            img.Picture = icon;
            // The icon lies over its button, so it is taken out of pointer hits and hover reaches
            // the cell beneath.
            img.RaycastTarget = false;
        }

        for (int i = 0; i < 12; i++)
        {
            // Tops run from 20 to 570 in steps of 50, leaving 10 units between buttons. The column
            // ends at x = 1100, left of the chat panel at 1120.
            var b = Box(world, root, "Button", 900, 20 + i * 50, 200, 40);
            b.GameObject.AddComponent<Image>();
            b.GameObject.AddComponent<Button>();
            Box(world, b.Transform, "Caption", 0, 0, 200, 40).GameObject.AddComponent<Text>().Content = "Button " + i;
        }

        var barBg = Box(world, root, "Bar", 420, 500, 400, 20);
        barBg.GameObject.AddComponent<Image>();
        // As wide as its background, so the fill starts at the bar's full 400 units.
        var fill = Box(world, barBg.Transform, "Fill", 0, 0, 400, 20);
        fill.GameObject.AddComponent<Image>();
        var bar = barBg.GameObject.AddComponent<ValueBar>();
        bar.Bar = fill; bar.BarBG = barBg;
        bar.ValueText = Box(world, barBg.Transform, "Value", 0, 0, 400, 20).GameObject.AddComponent<Text>();

        var fieldRt = Box(world, root, "Field", 420, 540, 400, 30);
        fieldRt.GameObject.AddComponent<Image>();
        var field = fieldRt.GameObject.AddComponent<InputField>();
        field.TextComponent = Box(world, fieldRt.Transform, "Text", 4, 4, 392, 22).GameObject.AddComponent<Text>();
        field.Text = "typed text";
        // Focus keeps keyboard routing busy in the measured frames; the text component and the
        // text are assigned first.
        field.Focus();

        world.CreateObject("Gui").AddComponent<GuiPanel>();
        // One step and an explicit layout come before the count, so that it is taken from a page
        // that has been laid out.
        world.Step(1f / 60f);
        world.GetSystem<UiSystem>()!.Layout();
        return world.GetSystem<UiSystem>()!.DrawList.Count;
    }

    /// <summary>
    /// Takes y downwards from the parent's top and negates it, since the layout's y axis points up:
    /// the button at i = 3 is given y = 170 and placed at (900, -170). The parent is set first,
    /// without keeping the world position, so the offset is relative to it.
    /// </summary>
    private static RectTransform Box(World world, Transform parent, string name, float x, float y, float w, float h)
    {
        var go = world.CreateObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.PlaceTopLeft(new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    /// <summary>
    /// Adds the immediate-mode share of the page: a chat box whose controls are issued again on
    /// each OnGUI call. Its text is constant, so this code formats no strings per frame.
    /// </summary>
    private sealed class GuiPanel : Component
    {
        private const string Log = "<color=yellow>Ann : </color>hello\n<color=yellow>Bram : </color>hi there";
        private string _chat = "";

        protected override void OnGUI()
        {
            Gui.Box(new Rect(1120, 20, 140, 200), "Chat");
            Gui.Label(new Rect(1125, 50, 130, 100), Log);
            Gui.Button(new Rect(1125, 160, 130, 24), "Send");
            // The field returns the current text, which has to be stored and passed back in on the
            // next call or typing would be lost.
            _chat = Gui.TextField(new Rect(1125, 190, 130, 20), _chat);
        }
    }
}
