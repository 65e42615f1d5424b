using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Rect = Duskvale.Engine.UI.Rect;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Desktop;

/// <summary>The demo page's moving parts: the cooldown dial, the status line and the immediate-mode footer.</summary>
internal sealed class UiDemoController : Component
{
    private static readonly GuiStyle Footer = new() { FontSize = 15, Alignment = TextAnchor.MiddleLeft, Wrap = false, TextColor = Color.Hex(0xC5CCD6) };

    private static readonly GuiStyle ButtonStyle = GuiStyle.Button();

    public Image? Dial;
    public Image? Needle;
    public Text? Status;
    public Action? ResetItems;

    /// <summary>Shows what just happened, and logs it so scripted runs can check it.</summary>
    public void Say(string line)
    {
        if (Status is { } s) s.Content = line;
        Log.Info("Interface demo: " + line);
    }

    protected override void Update()
    {
        if (Dial is { } dial) dial.FillAmount = Mathx.Repeat(Time.TimeSinceStart / 4f, 1f);
        if (Needle is { } needle) needle.Transform.LocalRotation = Rot.Euler(0, 0, 25f + 40f * MathF.Sin(Time.TimeSinceStart));
    }

    protected override void OnGUI()
    {
        // The pass works in screen pixels; the footer keeps its share of the window at any size.
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight, k = h / 720f;
        Footer.FontSize = MathF.Round(15 * k);
        Gui.Label(new Rect(24 * k, h - 34 * k, w - 200 * k, 28 * k),
            "<color=#F2C94C>Drag</color> items between the grids <color=#7D8794>·</color> immediate-mode footer <color=#7D8794>·</color> <b>wheel</b> scrolls the list", Footer);
        ButtonStyle.FontSize = MathF.Round(14 * k);
        if (Gui.Button(new Rect(w - 164 * k, h - 36 * k, 140 * k, 28 * k), "Reset items", ButtonStyle)) ResetItems?.Invoke();
    }
}
