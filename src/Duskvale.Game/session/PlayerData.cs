namespace Duskvale.Game.Session;

/// <summary>One player of the round's registry. An <see cref="ID"/> of -1 is never written to the registry text.</summary>
public record struct PlayerData(int ID, int Score, string Team, int Dead, string Name)
{
    /// <summary>What the registry answers for an id it does not know: id 0, no texts, zeros.</summary>
    public static PlayerData None => new(0, 0, "", 0, "");
}
