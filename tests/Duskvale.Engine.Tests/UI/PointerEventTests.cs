/*
 * Drives the interface with a simulated pointer and checks which widgets receive events and how
 * buttons, toggles, drag icons and scroll views react. PointerAt supplies a position and whether
 * the button is held, so a press is a held call after a free one and a release is the reverse.
 * DragFromTo runs a whole press, move and release. Tests of event order have two recorders write
 * to one shared list; the others check widget state or listener counts.
 */
using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Puts A at x 0 to 100 and B at x 300 to 400, with an empty gap between them. Both recorders
    /// share one log, so the order of events across the widgets can be asserted. The caller owns
    /// the fixture and has to dispose it.
    /// </summary>
    private static (UiFixture f, EventRecorder a, EventRecorder b, List<string> log) TwoWidgets()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var a = f.ImageBox("A", 0, 0, 100, 100).GameObject.AddComponent<EventRecorder>();
        var b = f.ImageBox("B", 300, 0, 100, 100).GameObject.AddComponent<EventRecorder>();
        a.Log = log; b.Log = log;
        return (f, a, b, log);
    }

    [Fact]
    public void ACancelledDragEndsWithoutADropAndItsReleaseClicksNothing()
    {
        var (f, a, b, log) = TwoWidgets();
        using var _ = f;
        Assert.False(f.Ui.CancelDrag()); // nothing dragged yet
        // A free move comes first so that the held call at the same point is a press on A. The
        // later moves carry the drag across the gap and onto B.
        f.PointerAt(50, 50);
        f.PointerAt(50, 50, held: true);
        f.PointerAt(200, 50, held: true);
        f.PointerAt(350, 50, held: true);
        Assert.True(f.Ui.IsDragging);

        Assert.True(f.Ui.CancelDrag());
        Assert.False(f.Ui.IsDragging);
        // The button is still down after the cancel. Neither this held frame nor the release after
        // it may start a new drag, end the old one again or drop on B, though the pointer is over
        // B.
        f.PointerAt(350, 50, held: true);
        f.PointerAt(350, 50);
        Assert.Equal(1, log.Count(e => e == "A.EndDrag"));
        Assert.DoesNotContain(log, e => e.EndsWith("Drop") || e.EndsWith("Click"));
        Assert.Null(b.DroppedFrom);
        // CancelDrag returns whether there was a drag to end, so it is false again here as it was
        // before the press.
        Assert.False(f.Ui.CancelDrag());
    }

    [Fact]
    public void PressMoveReleaseDragsFromTheFirstAndDropsOnTheSecond()
    {
        var (f, a, b, log) = TwoWidgets();
        using var _ = f;
        f.DragFromTo(new Vector2(50, 50), new Vector2(350, 50), steps: 4);

        // Steps land at x = 125, 200, 275 (all between the widgets) and 350 (over B).
        var expected = new[]
        {
            "A.Enter", "A.Down",
            "A.Exit", "A.BeginDrag", "A.Drag",  // 75 px: past the threshold, and off A
            "A.Drag", "A.Drag",
            "B.Enter", "A.Drag",
            "A.Up", "A.EndDrag", "B.Drop",      // the release: no click anywhere
        };
        // The whole list is compared, so a missing, extra or reordered event fails. Drag events
        // keep going to A, where the press began, while Enter and Drop go to B under the pointer.
        Assert.Equal(expected, log);
        Assert.Same(a.GameObject, b.DroppedFrom);
        Assert.DoesNotContain(log, e => e.EndsWith("Click"));
        Assert.False(f.Ui.IsDragging);
    }

    [Fact]
    public void InterfaceReportsADragWhileItLasts()
    {
        var (f, _, _, _) = TwoWidgets();
        using var __ = f;
        f.PointerAt(50, 50);
        f.PointerAt(50, 50, held: true);
        // A press without movement is not yet a drag, but it already counts as pressing the
        // interface.
        Assert.False(f.Ui.IsDragging);
        Assert.True(f.Ui.IsPressingUi);
        f.PointerAt(200, 50, held: true);   // between the widgets, over nothing
        Assert.True(f.Ui.IsDragging);
        Assert.False(f.Ui.IsPointerOverUi);
        // The pointer is over no widget here, so it is the running drag that keeps it blocked. The
        // release clears both states.
        Assert.True(f.Ui.PointerBlocked);
        f.PointerAt(200, 50);
        Assert.False(f.Ui.IsDragging);
        Assert.False(f.Ui.PointerBlocked);
    }

    // press point, release point, the widget clicked (none when press and release are on different widgets or a drag happened)
    [Theory]
    [InlineData(50, 50, 52, 52, "A")]      // a small wobble stays a click
    [InlineData(350, 50, 350, 50, "B")]
    [InlineData(50, 50, 350, 50, null)]
    [InlineData(50, 50, 200, 50, null)]    // released over nothing
    [InlineData(200, 50, 50, 50, null)]    // pressed over nothing
    public void AClickNeedsPressAndReleaseOnOneWidget(float px, float py, float rx, float ry, string? clicked)
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("A", 0f), ("B", 300f) })
        {
            var button = f.ImageBox(name, x, 0, 100, 100).GameObject.AddComponent<Button>();
            // The loop's name variable is new for each pass, so each listener adds its own
            // widget's name.
            button.OnClick.AddListener(() => clicks.Add(name));
        }
        f.PointerAt(px, py);
        f.PointerAt(px, py, held: true);
        // The pointer reaches the release point while still held, so the distance is judged as a
        // drag before the button goes up. From (50, 50) to (52, 52) is under 3 pixels and still
        // clicks.
        f.PointerAt(rx, ry, held: true);
        f.PointerAt(rx, ry);
        Assert.Equal(clicked is null ? Array.Empty<string>() : new[] { clicked }, clicks);
    }

    [Fact]
    public void AClickAfterADragOnTheSameWidgetIsNotAClick()
    {
        var (f, _, _, log) = TwoWidgets();
        using var _ = f;
        f.DragFromTo(new Vector2(10, 10), new Vector2(90, 90));
        Assert.Contains("A.EndDrag", log);
        // The drag starts and ends on A, so A is both the source and the drop target. It gets the
        // drop but no click, although press and release are on the same widget.
        Assert.Contains("A.Drop", log);
        Assert.DoesNotContain("A.Click", log);
    }

    [Fact]
    public void EventsBubbleToTheNearestParentThatHandlesThem()
    {
        using var f = new UiFixture();
        var clicks = 0;
        var button = f.ImageBox("button", 0, 0, 200, 50).GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        // The icon covers the point (20, 20), so it is hit first, and the click has to travel up
        // to the button.
        f.ImageBox("icon", 10, 10, 30, 30, button);   // a target child without handlers
        f.PointerAt(20, 20);
        f.PointerAt(20, 20, held: true);
        f.PointerAt(20, 20);
        Assert.Equal(1, clicks);
        Assert.True(button.IsHovered);   // hovering a child hovers its parents
    }

    [Fact]
    public void ButtonTintsFollowHoverPressAndDisabled()
    {
        using var f = new UiFixture();
        var image = f.ImageBox("b", 0, 0, 100, 40);
        var button = image.GameObject.AddComponent<Button>();
        var colors = new ColorBlock(Color.White, Color.Yellow, Color.Red, Color.Gray);
        button.Colors = colors;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.PointerAt(500, 500);
        Assert.Equal(colors.Normal, image.Tint);
        f.PointerAt(50, 20);
        Assert.Equal(colors.Hover, image.Tint);
        f.PointerAt(50, 20, held: true);
        Assert.Equal(colors.Pressed, image.Tint);
        // Releasing over the button returns it to the hover tint, not the normal one, because the
        // pointer has not left.
        f.PointerAt(50, 20);
        Assert.Equal(colors.Hover, image.Tint);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // The tint changes as soon as Interactable is set, with no pointer frame in between. The
        // press and release that follow must leave both the tint and the click count alone.
        Assert.Equal(colors.Disabled, image.Tint);
        f.PointerAt(50, 20, held: true);
        f.PointerAt(50, 20);
        Assert.Equal(1, clicks);
        Assert.Equal(colors.Disabled, image.Tint);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        using var f = new UiFixture();
        var toggle = f.ImageBox("t", 0, 0, 40, 40).GameObject.AddComponent<Toggle>();
        var mark = f.ImageBox("mark", 5, 5, 30, 30, toggle);
        // The mark lies over the toggle's centre, where the clicks land, so it is taken out of hit
        // testing.
        mark.RaycastTarget = false;
        toggle.Checkmark = mark;
        // Sets a known starting state before the listener is added, so the list holds only the
        // changes made by clicks.
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        for (int i = 0; i < 2; i++)
        {
            f.PointerAt(20, 20, held: true);
            f.PointerAt(20, 20);
            // The first click turns the toggle on and shows the mark, the second turns it off and
            // hides it.
            Assert.Equal(i == 0, mark.GameObject.ActiveSelf);
        }
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void DragIconFollowsThePointerAndLetsTheDropThrough()
    {
        var (f, a, b, log) = TwoWidgets();
        using var _ = f;
        var icon = f.ImageBox("icon", 0, 0, 10, 10).GameObject.AddComponent<DragIcon>();
        icon.Hide();
        f.PointerAt(50, 50);
        f.PointerAt(50, 50, held: true);
        icon.Show(null, new Vector2(40, 40), Color.White);
        f.PointerAt(340, 60, held: true);
        // The 40 x 40 icon is centred on the pointer: 340 - 20 = 320 and 60 - 20 = 40.
        LayoutTests.AssertRect(new Rect(320, 40, 40, 40), icon.GetComponent<RectTransform>()!.ScreenRect);
        f.PointerAt(340, 60);
        // The icon lies right under the pointer at release, yet the drop must reach B beneath it.
        Assert.Contains("B.Drop", log);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        using var f = new UiFixture();
        var button = f.ImageBox("b", 0, 0, 100, 40).GameObject.AddComponent<Button>();
        int after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        f.PointerAt(10, 10, held: true);
        f.PointerAt(10, 10);
        // The second listener still runs after the first one throws, and the exception's message
        // ends up in the log.
        Assert.Equal(1, after);
        Assert.Contains(f.Log.Lines, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void ScrollWheelMovesTheListWithinItsLength()
    {
        using var f = new UiFixture();
        var root = f.ImageBox("list", 0, 0, 200, 100);
        var view = root.GameObject.AddComponent<ScrollView>();
        view.EnsureParts();
        for (int i = 0; i < 10; i++) view.AddRow(30).GameObject.AddComponent<Image>();
        f.Ui.Layout();
        Assert.Equal(200, view.MaxOffset, 2);   // ten rows of 30 in a viewport of 100

        f.PointerAt(100, 50);
        // Scroll is added to the input and takes effect in the next frame, and the pointer has to
        // be over the list first. Two notches down move it 60, which is 30 a notch.
        f.Ui.Input.AddScroll(-2);
        f.Frame();
        Assert.Equal(60, view.ScrollOffset, 2);
        // A hundred notches would be 3000 units, so the offset stops at the maximum of 200.
        f.Ui.Input.AddScroll(-100);
        f.Frame();
        Assert.Equal(200, view.ScrollOffset, 2);
        // At offset 200 the point y = 90 is 290 down the content, inside the last row, which spans
        // 270 to 300.
        Assert.Equal("Row", f.Ui.Raycast(new Vector2(100, 90))?.Name);   // the last row shows at the bottom

        view.ClearRows();
        Assert.Equal(0, view.RowCount);
        // With no rows there is nothing to scroll, so clearing them also has to reset the offset
        // from 200.
        Assert.Equal(0, view.ScrollOffset);
        f.Ui.Layout();
        Assert.DoesNotContain(f.Ui.DrawList, d => d.Graphic.Name == "Row");   // gone from the screen at once
    }
}
