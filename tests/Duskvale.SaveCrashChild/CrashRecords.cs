using System.Globalization;
using System.Text;
using Duskvale.Game.Persistence;

namespace Duskvale.SaveCrashChild;

/// <summary>
/// The records the child commits, one per step number: every field but the suffix's changes with
/// the number, so a mix of two saves matches neither.
/// </summary>
public static class CrashRecords
{
    public const string Scene = "valley";

    public static PlayerSaveData Make(int n)
    {
        var items = new StringBuilder();
        var ids = new StringBuilder();
        var counts = new StringBuilder();
        for (int i = 0; i < 30; i++)
        {
            ids.Append("QK").Append((i + n) % 40).Append(',');
            counts.Append(1 + (n * 31 + i) % 500).Append(',');
        }
        items.Append(ids).Append('|').Append(counts).Append("|-1,|-1,");
        return new PlayerSaveData
        {
            UID = "P1", PlayerName = "Ann", CharacterKey = "K1",
            ItemData = items.ToString(),
            EquipData = string.Create(CultureInfo.InvariantCulture, $"{n % 12},-1,{n},"),
            FPSItemIndex = n,
            Position = string.Create(CultureInfo.InvariantCulture, $"{n}.5,2,{-n}"),
            LevelName = "map" + n.ToString(CultureInfo.InvariantCulture),
            Food = (byte)(n % 256),
            Water = (byte)(n * 7 % 256),
            Health = (byte)(n * 13 % 256),
        };
    }

    public static string Suffix => SaveKeys.Suffix("P1", Scene, "K1", "Ann");
}
