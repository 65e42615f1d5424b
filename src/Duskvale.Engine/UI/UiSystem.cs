using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// The interface of one world: its canvases, the per-frame layout that resolves every widget to the
/// screen, pointer events to the widgets under the pointer, keyboard routing to the focused input
/// field and the immediate-mode pass. Whoever drives the world fills <see cref="Input"/> and sets the
/// screen size; drawing code reads <see cref="DrawList"/> and <see cref="GuiCommands"/>.
/// </summary>
public sealed partial class UiSystem : WorldSystem
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    private readonly List<Canvas> _canvases = new();
    private int _canvasSerial;

    /// <summary>Runs after the input systems, so the pointer state of this frame is in.</summary>
    public override int Order => 100;

    public UiInput Input { get; } = new();

    public Vector2 ScreenSize { get; private set; } = DefaultScreenSize;

    public ITextMeasurer TextMeasurer { get; set; } = MonospaceTextMeasurer.Instance;

    /// <summary>The interface of the current world, when it has one.</summary>
    public static UiSystem? Current => World.Current?.GetSystem<UiSystem>();

    public void SetScreenSize(float width, float height)
    {
        if (width > 0 && height > 0) ScreenSize = new Vector2(width, height);
    }

    internal static ITextMeasurer MeasurerFor(World? world) =>
        world?.GetSystem<UiSystem>()?.TextMeasurer ?? MonospaceTextMeasurer.Instance;

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = _canvasSerial++;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    protected internal override void OnFrameStart() => ProcessInput();
}
