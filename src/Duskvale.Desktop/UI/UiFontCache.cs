using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// The typeface rasterised at each pixel size the interface asks for, so text is sharp at any window
/// size instead of a scaled atlas. Sizes are few (a screen uses a handful, times the window scale).
/// </summary>
internal sealed class UiFontCache : IDisposable
{
    private const int MaxPixelSize = 160;
    private readonly Dictionary<int, Font> _fonts = new();
    private static readonly int[] Codepoints = MakeCodepoints();

    public Font Get(float pixelSize)
    {
        int px = Math.Clamp((int)MathF.Round(pixelSize), 6, MaxPixelSize);
        if (_fonts.TryGetValue(px, out var font)) return font;
        if (Fonts.RegularPath is not { } path) return Fonts.Regular;
        font = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) font = Fonts.Regular;
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[px] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != Fonts.Regular.Texture.Id) Raylib.UnloadFont(font);
        _fonts.Clear();
    }

    private static int[] MakeCodepoints()
    {
        var cps = new int[224];
        for (int i = 0; i < cps.Length; i++) cps[i] = 32 + i;
        return cps;
    }
}
