namespace Duskvale.Game.Vehicles;

/// <summary>
/// The seat text: for each seat in order the passenger's network id in decimal and a comma, "-1,"
/// for a free seat, so two empty seats read "-1,-1,". The server rebuilds it every frame; it
/// writes into a buffer and compares, so only a changed text becomes a new string.
/// </summary>
public static class SeatText
{
    // An int is at most 11 characters, and a comma.
    private const int MaxPerSeat = 12;

    /// <summary>The text of <paramref name="seats"/>; <paramref name="current"/> itself when it is the same.</summary>
    public static string Write(Seat[] seats, string current, ref char[]? buffer)
    {
        int need = seats.Length * MaxPerSeat;
        if (buffer == null || buffer.Length < need) buffer = new char[need];
        int length = 0;
        for (int i = 0; i < seats.Length; i++)
        {
            seats[i].PassengerID.TryFormat(buffer.AsSpan(length), out int written);
            length += written;
            buffer[length++] = ',';
        }
        var text = buffer.AsSpan(0, length);
        return text.SequenceEqual(current.AsSpan()) ? current : new string(text);
    }

    /// <summary>
    /// Gives every seat the id of its part of <paramref name="text"/>. A text of fewer parts than
    /// seats changes nothing and returns false; a part that is not a number reads as 0.
    /// </summary>
    public static bool Apply(string? text, Seat[] seats)
    {
        var rest = (text ?? "").AsSpan();
        if (CountParts(rest) < seats.Length) return false;
        for (int i = 0; i < seats.Length; i++)
        {
            int comma = rest.IndexOf(',');
            var part = comma < 0 ? rest : rest[..comma];
            seats[i].PassengerID = int.TryParse(part, System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : 0;
            rest = comma < 0 ? ReadOnlySpan<char>.Empty : rest[(comma + 1)..];
        }
        return true;
    }

    // Parts as a split at "," gives them: one more than the commas.
    private static int CountParts(ReadOnlySpan<char> text) => text.Count(',') + 1;
}
