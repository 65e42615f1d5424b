using System.Numerics;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// The interface's typefaces: DejaVu Sans from the system when it is installed (Debian's
/// fonts-dejavu-core), raylib's built-in font otherwise. Loaded once the window exists.
/// </summary>
public static class Fonts
{
    /// <summary>Glyphs are rasterised at this size and scaled; text looks sharp up to about this size.</summary>
    public const int BaseSize = 48;

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    };

    private static bool s_loaded;

    public static Font Regular { get; private set; }

    /// <summary>The TrueType files in use (null with the built-in font), for loading the faces at other sizes.</summary>
    public static string? RegularPath { get; private set; }
    public static string? BoldPath { get; private set; }
    public static Font Bold { get; private set; }

    /// <summary>True when a TrueType font was found (false: raylib's small pixel font).</summary>
    public static bool HasTrueType { get; private set; }

    /// <summary>Loads the fonts; call after the window opened.</summary>
    public static void Load()
    {
        if (s_loaded) return;
        s_loaded = true;
        // Latin-1: enough for names and the game's texts in western languages.
        var codepoints = new int[224];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        Regular = LoadFirst(RegularCandidates, codepoints, out bool regularFound, out var regularPath);
        Bold = LoadFirst(BoldCandidates, codepoints, out bool boldFound, out var boldPath);
        RegularPath = regularPath;
        BoldPath = boldFound ? boldPath : regularPath;
        if (!boldFound) Bold = Regular;
        HasTrueType = regularFound;
        if (!regularFound) Duskvale.Engine.Log.Info("No TrueType font found (install fonts-dejavu-core); using the built-in font");
    }

    public static void Unload()
    {
        if (!s_loaded) return;
        if (HasTrueType) Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        s_loaded = false;
    }

    public static void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color, bool bold = false) =>
        Raylib.DrawTextEx(bold ? Bold : Regular, text, topLeft, size, Spacing(size), color);

    public static Vector2 Measure(string text, float size, bool bold = false) =>
        Raylib.MeasureTextEx(bold ? Bold : Regular, text, size, Spacing(size));

    private static float Spacing(float size) => HasTrueType ? 0f : size / 10f;

    private static Font LoadFirst(string[] candidates, int[] codepoints, out bool found, out string? foundPath)
    {
        foundPath = null;
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            found = true;
            foundPath = path;
            return font;
        }
        found = false;
        return Raylib.GetFontDefault();
    }
}
