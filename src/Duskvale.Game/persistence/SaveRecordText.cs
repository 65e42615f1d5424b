using System.Globalization;
using System.Text;

namespace Duskvale.Game.Persistence;

/// <summary>
/// The record text: the eleven fields of a record joined by "^" in the order id, player name,
/// inventory text, attachment text, in-hand index, position, level, food, water, health,
/// character key. It is what a client hands its host to keep, and what the host hands back.
/// </summary>
public static class SaveRecordText
{
    public const char Separator = '^';
    public const int FieldCount = 11;

    public static string Write(in PlayerSaveData record)
    {
        var text = new StringBuilder(64 + (record.ItemData?.Length ?? 0) + (record.EquipData?.Length ?? 0));
        text.Append(record.UID).Append(Separator)
            .Append(record.PlayerName).Append(Separator)
            .Append(record.ItemData).Append(Separator)
            .Append(record.EquipData).Append(Separator)
            .Append(record.FPSItemIndex.ToString(CultureInfo.InvariantCulture)).Append(Separator)
            .Append(record.Position).Append(Separator)
            .Append(record.LevelName).Append(Separator)
            .Append(record.Food.ToString(CultureInfo.InvariantCulture)).Append(Separator)
            .Append(record.Water.ToString(CultureInfo.InvariantCulture)).Append(Separator)
            .Append(record.Health.ToString(CultureInfo.InvariantCulture)).Append(Separator)
            .Append(record.CharacterKey);
        return text.ToString();
    }

    /// <summary>
    /// Reads a record text. False when it has fewer than eleven fields; pieces after the eleventh are
    /// ignored. A number that does not parse (or a need outside 0 to 255) reads as 0.
    /// </summary>
    public static bool TryRead(string? text, out PlayerSaveData record)
    {
        record = new PlayerSaveData();
        var pieces = (text ?? "").Split(Separator);
        if (pieces.Length < FieldCount) return false;
        record.UID = pieces[0];
        record.PlayerName = pieces[1];
        record.ItemData = pieces[2];
        record.EquipData = pieces[3];
        record.FPSItemIndex = InventoryText.ParseNumber(pieces[4]);
        record.Position = pieces[5];
        record.LevelName = pieces[6];
        record.Food = ParseNeed(pieces[7]);
        record.Water = ParseNeed(pieces[8]);
        record.Health = ParseNeed(pieces[9]);
        record.CharacterKey = pieces[10];
        return true;
    }

    /// <summary>Whether a record's texts are free of the separator, so its text reads back as the same record.</summary>
    public static bool IsWritable(in PlayerSaveData record) =>
        !Contains(record.UID) && !Contains(record.PlayerName) && !Contains(record.ItemData) && !Contains(record.EquipData)
        && !Contains(record.Position) && !Contains(record.LevelName) && !Contains(record.CharacterKey);

    private static bool Contains(string? field) => field != null && field.Contains(Separator);

    private static byte ParseNeed(string piece) =>
        InventoryText.TryParseNumber(piece, out int value) && value is >= 0 and <= byte.MaxValue ? (byte)value : (byte)0;
}
