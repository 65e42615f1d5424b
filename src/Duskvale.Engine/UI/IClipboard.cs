namespace Duskvale.Engine.UI;

/// <summary>Where cut and copied text goes: the desktop's system clipboard, or one kept in the process.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives only in this process (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
