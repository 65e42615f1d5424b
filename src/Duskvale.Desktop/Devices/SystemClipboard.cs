using Duskvale.Engine.UI;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>The window system's clipboard, so text moves between the game's fields and other programs.</summary>
internal sealed class SystemClipboard : IClipboard
{
    // Nothing on the clipboard, or something that is not text, reads as empty.
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
