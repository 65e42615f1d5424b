using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// The typeface rasterised at each pixel size the interface asks for, so text is sharp at any window
/// size instead of a scaled atlas. A screen uses a handful of sizes; sizes left unused for a while
/// (a window dragged through many sizes) are unloaded again.
/// </summary>
internal sealed class UiFontCache : IDisposable
{
    private const int MaxPixelSize = 160;
    private const int UnusedFrames = 300;
    private readonly Dictionary<int, Entry> _fonts = new();
    private readonly List<int> _stale = new();
    private static readonly int[] Codepoints = MakeCodepoints();
    private int _frame;

    private sealed class Entry
    {
        public Font Font;
        public int LastUsed;
        public bool Owned;   // false: the shared base font stands in for a size that did not load
    }

    public int Count => _fonts.Count;

    public Font Get(float pixelSize)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, MaxPixelSize);
        if (_fonts.TryGetValue(px, out var entry))
        {
            entry.LastUsed = _frame;
            return entry.Font;
        }
        if (Fonts.RegularPath is not { } path) return Fonts.Regular;
        var font = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        bool owned = font.Texture.Id != 0;
        if (owned) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        else font = Fonts.Regular;
        _fonts[px] = new Entry { Font = font, LastUsed = _frame, Owned = owned };
        return font;
    }

    /// <summary>Called once a frame; now and then unloads the sizes nothing drew lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (px, entry) in _fonts)
            if (_frame - entry.LastUsed > UnusedFrames) _stale.Add(px);
        foreach (int px in _stale)
        {
            if (_fonts[px].Owned) Raylib.UnloadFont(_fonts[px].Font);
            _fonts.Remove(px);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _fonts.Values) if (entry.Owned) Raylib.UnloadFont(entry.Font);
        _fonts.Clear();
    }

    private static int[] MakeCodepoints()
    {
        var cps = new int[224];
        for (int i = 0; i < cps.Length; i++) cps[i] = 32 + i;
        return cps;
    }
}
