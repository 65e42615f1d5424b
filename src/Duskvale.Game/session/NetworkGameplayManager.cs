using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

/// <summary>
/// The round manager: one replicated object the server creates when the play scene loads. So far
/// it carries the round's player registry and tells the player manager that a game runs; the plane,
/// the shrinking area, the scores and the chat join it with the battle round.
/// </summary>
public sealed class NetworkGameplayManager : NetBehaviour, IPlayerRegistry
{
    /// <summary>The round's registry of players, a sibling component.</summary>
    public PlayersManager? playersManager;

    // Into its own world's registry as soon as it exists, on every peer that gets a copy.
    protected override void Awake()
    {
        if (!playersManager) playersManager = GetComponent<PlayersManager>();
        KorvoRegistry.Of(World!).NetworkGameplay = this;
    }

    // A round runs from here on: the player manager starts looking after the local character.
    protected override void Start()
    {
        if (World!.Registry.GameManager is { } game) game.IsPlaying = true;
    }

    void IPlayerRegistry.RemovePlayer(int id)
    {
        if (playersManager) playersManager!.RemovePlayer(id);
    }
}
