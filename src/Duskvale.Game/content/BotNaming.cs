using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Gives a bot a player-like name from the list when the server starts it; the name travels with its health.</summary>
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
        if (string.IsNullOrEmpty(body!.UserName)) body.UserName = Names[world.Rng.Range(0, Names.Length)];
    }
}
