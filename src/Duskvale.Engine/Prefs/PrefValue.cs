/*
 * Holds one value in the field its Kind selects; the factories zero the others.
 */
namespace Duskvale.Engine;

/// <summary>One stored preference: its kind and value.</summary>
public readonly record struct PrefValue(PrefKind Kind, long Int, double Float, string? Text)
{
    public static PrefValue OfInt(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue OfFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue OfText(string v) => new(PrefKind.Text, 0, 0, v);
}

/// <summary>
/// SqlitePrefsStore saves these numbers, so renumbering would make existing rows misread.
/// </summary>
public enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}
