using System.Globalization;
using System.Numerics;

namespace Duskvale.Game.Persistence;

/// <summary>A world position as text: x, y and z joined by ",", each with up to 7 significant digits.</summary>
public static class PositionText
{
    private const char Separator = ',';

    public static string Write(Vector3 position) =>
        string.Create(CultureInfo.InvariantCulture, $"{position.X:G7},{position.Y:G7},{position.Z:G7}");

    /// <summary>
    /// False when the text has fewer than three pieces (the position is then left alone). A piece that
    /// does not parse, or is not a finite number, reads as 0.
    /// </summary>
    public static bool TryRead(string? text, out Vector3 position)
    {
        position = default;
        var pieces = (text ?? "").Split(Separator);
        if (pieces.Length <= 2) return false;
        position = new Vector3(Coordinate(pieces[0]), Coordinate(pieces[1]), Coordinate(pieces[2]));
        return true;
    }

    /// <summary>Whether every one of the first three pieces is a finite number.</summary>
    public static bool IsWellFormed(string? text)
    {
        var pieces = (text ?? "").Split(Separator);
        return pieces.Length > 2 && TryCoordinate(pieces[0], out _) && TryCoordinate(pieces[1], out _) && TryCoordinate(pieces[2], out _);
    }

    private static float Coordinate(string piece) => TryCoordinate(piece, out float value) ? value : 0f;

    // A saved "NaN" or "1e39" would put the character nowhere; it counts as not parsing.
    private static bool TryCoordinate(string piece, out float value) =>
        float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
