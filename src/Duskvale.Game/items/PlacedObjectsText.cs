using System.Globalization;
using System.Numerics;
using System.Text;

namespace Duskvale.Game.Items;

/// <summary>
/// The four texts of a scene's placed objects: ids and unique ids each followed by ",", positions
/// (x,y,z) and rotations (x,y,z,w) each followed by "|", all in the same order. Numbers take up to
/// 7 significant digits with "." as the decimal point.
/// </summary>
public static class PlacedObjectsText
{
    public const char ListSeparator = ',';
    public const char VectorSeparator = '|';

    /// <summary>The four texts, empty when there is nothing placed.</summary>
    public readonly record struct Texts(string Ids, string Uids, string Positions, string Rotations);

    public static Texts Write(IReadOnlyList<PlacedObjectEntry> entries)
    {
        var ids = new StringBuilder();
        var uids = new StringBuilder();
        var positions = new StringBuilder();
        var rotations = new StringBuilder();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            ids.Append(e.ItemID).Append(ListSeparator);
            uids.Append(e.ItemUID).Append(ListSeparator);
            positions.Append(Number(e.Position.X)).Append(',').Append(Number(e.Position.Y)).Append(',').Append(Number(e.Position.Z)).Append(VectorSeparator);
            rotations.Append(Number(e.Rotation.X)).Append(',').Append(Number(e.Rotation.Y)).Append(',')
                .Append(Number(e.Rotation.Z)).Append(',').Append(Number(e.Rotation.W)).Append(VectorSeparator);
        }
        return new Texts(ids.ToString(), uids.ToString(), positions.ToString(), rotations.ToString());
    }

    /// <summary>
    /// The entries the texts hold, by index of the id list; empty ids are skipped. An entry whose
    /// position or rotation piece is missing or has too few numbers is left out, a number that does
    /// not parse counts as 0, a rotation of no length becomes no turn, and a missing unique id is the
    /// empty text. <paramref name="problem"/> names the first thing that was not as the game writes it,
    /// or is null when the texts read whole.
    /// </summary>
    public static List<PlacedObjectEntry> Read(in Texts texts, out string? problem)
    {
        problem = null;
        var ids = (texts.Ids ?? "").Split(ListSeparator);
        var uids = (texts.Uids ?? "").Split(ListSeparator);
        var positions = (texts.Positions ?? "").Split(VectorSeparator);
        var rotations = (texts.Rotations ?? "").Split(VectorSeparator);
        if (ids.Length != uids.Length || ids.Length != positions.Length || ids.Length != rotations.Length)
            problem = $"the lists disagree in length ({ids.Length - 1} ids, {uids.Length - 1} unique ids, {positions.Length - 1} positions, {rotations.Length - 1} rotations)";

        var entries = new List<PlacedObjectEntry>();
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            if (!TryNumbers(i < positions.Length ? positions[i] : null, 3, out var p, ref problem, "position", i)
                || !TryNumbers(i < rotations.Length ? rotations[i] : null, 4, out var r, ref problem, "rotation", i))
                continue;
            var rotation = new Quaternion(r[0], r[1], r[2], r[3]);
            float length = rotation.Length();
            if (length > 0f) rotation = Quaternion.Normalize(rotation);
            else
            {
                problem ??= $"rotation {i} has no length";
                rotation = Quaternion.Identity;
            }
            entries.Add(new PlacedObjectEntry(ids[i], i < uids.Length ? uids[i] : "", new Vector3(p[0], p[1], p[2]), rotation));
        }
        return entries;
    }

    private static bool TryNumbers(string? piece, int count, out float[] numbers, ref string? problem, string what, int index)
    {
        numbers = new float[count];
        var parts = (piece ?? "").Split(',');
        if (piece == null || parts.Length < count)
        {
            problem ??= $"{what} {index} is missing or has fewer than {count} numbers";
            return false;
        }
        for (int k = 0; k < count; k++)
        {
            if (float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
                numbers[k] = value;
            else problem ??= $"{what} {index} holds \"{parts[k]}\", which is no number";
        }
        return true;
    }

    private static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
