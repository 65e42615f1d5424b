using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Gives a bot a player-like name from the list when the server starts it, one no living character
/// goes by (two bots both called "Moss" make a kill feed nobody can read); the name travels with its health.
/// </summary>
public sealed class BotNaming : Component
{
    /// <summary>The names bots go by in the kill feed and the scores.</summary>
    public static readonly string[] Names =
    {
        "Ash", "Birch", "Corvin", "Dara", "Edda", "Fenn", "Gale", "Hollis", "Ivo", "Juno",
        "Kestrel", "Lark", "Moss", "Nell", "Orrin", "Pike", "Quill", "Rook", "Sable", "Tamsin",
    };

    protected override void Start()
    {
        var body = GetComponent<CharacterSystem>();
        if (!body || World is not { } world || world.Network is { IsActive: true, IsServer: false }) return;
        if (string.IsNullOrEmpty(body!.UserName)) body.UserName = FreeName(world, body);
    }

    // From a random place in the list, the first name not taken; once all are, the names again with a number.
    private static string FreeName(World world, CharacterSystem self)
    {
        int start = world.Rng.Range(0, Names.Length);
        var live = world.Registry.LiveCharacters;
        for (int round = 1; ; round++)
            for (int i = 0; i < Names.Length; i++)
            {
                string name = Names[(start + i) % Names.Length];
                if (round > 1) name = $"{name} {round}";
                if (!Taken(live, name, self)) return name;
            }
    }

    private static bool Taken(LiveSet<CharacterSystem> live, string name, CharacterSystem self)
    {
        foreach (var c in live)
            if (c && !ReferenceEquals(c, self) && c!.UserName == name) return true;
        return false;
    }
}
