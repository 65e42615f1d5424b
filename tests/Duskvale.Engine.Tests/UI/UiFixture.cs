/*
 * Gives UI tests a current world with a UI system, one canvas and a captured log, and a component
 * that writes down the pointer events it receives. A test builds widgets with Box or ImageBox,
 * then moves the pointer; PointerAt sets the input state first and steps the world afterwards, so
 * each pointer call costs one frame. The fixture owns the world, and disposing the fixture ends
 * it.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

/// <summary>A world with one canvas and helpers to build widgets and drive the pointer frame by frame.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly World World;
    public readonly UiSystem Ui;
    public readonly Canvas Canvas;
    public readonly CapturingLogSink Log = new();

    /// <summary>
    /// Log is a field initializer, so it exists before the world is given it as a sink. A missing
    /// reference resolution becomes zero.
    /// </summary>
    public UiFixture(float width = 1280, float height = 720, Vector2? reference = null)
    {
        World = new World(new WorldOptions { LogSink = Log }).MakeCurrent();
        Ui = World.GetOrAddSystem<UiSystem>();
        Ui.SetScreenSize(width, height);
        Canvas = NewCanvas("Canvas", 0, reference ?? Vector2.Zero);
    }

    public Canvas NewCanvas(string name, int sortOrder, Vector2 reference)
    {
        var go = World.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = reference;
        go.AddComponent<RectTransform>();
        return canvas;
    }

    /// <summary>A widget placed by its top-left corner from the parent's top-left corner, y down.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var go = World.CreateObject(name);
        go.Transform.SetParent((parent ?? Canvas).Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Callers count y downwards but the rectangle's offset counts it upwards, so y = 20 is
        // passed on as -20.
        rt.PlaceTopLeft(new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    public Image ImageBox(string name, float x, float y, float w, float h, Component? parent = null) =>
        Box(name, x, y, w, h, parent).GameObject.AddComponent<Image>();

    public void Frame() => World.Step(1f / 60f);

    /// <summary>
    /// The button state is set on each call: leaving out held releases a button that an earlier
    /// call pressed.
    /// </summary>
    public void PointerAt(float x, float y, bool held = false)
    {
        Ui.Input.PointerPosition = new Vector2(x, y);
        Ui.Input.SetHeld(PointerButton.Left, held);
        Frame();
    }

    /// <summary>Press at one point, move there in steps, release.</summary>
    public void DragFromTo(Vector2 from, Vector2 to, int steps = 4)
    {
        // One frame with the button up comes first, so the next frame is a fresh press at a point
        // already hovered. With the default 4 steps a drag takes 7 frames: hover, press, moves at
        // 1/4, 2/4, 3/4 and 4/4 of the way, release.
        PointerAt(from.X, from.Y);
        PointerAt(from.X, from.Y, held: true);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            PointerAt(p.X, p.Y, held: true);
        }
        PointerAt(to.X, to.Y, held: false);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every pointer event it gets to a shared log as "name.Event".</summary>
internal sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Starts as a list of its own; give several recorders the same list to check the order of
    /// events between objects.
    /// </summary>
    public List<string> Log = new();
    public GameObject? DroppedFrom;

    private void Add(string what) => Log.Add(Name + "." + what);
    public void OnPointerEnter(PointerEventData d) => Add("Enter");
    public void OnPointerExit(PointerEventData d) => Add("Exit");
    public void OnPointerDown(PointerEventData d) => Add("Down");
    public void OnPointerUp(PointerEventData d) => Add("Up");
    public void OnPointerClick(PointerEventData d) => Add("Click");
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag");
    public void OnDrag(PointerEventData d) => Add("Drag");
    public void OnEndDrag(PointerEventData d) => Add("EndDrag");
    public void OnDrop(PointerEventData d) { Add("Drop"); DroppedFrom = d.PointerDrag; }
    public void OnScroll(PointerEventData d) => Add("Scroll");
}
