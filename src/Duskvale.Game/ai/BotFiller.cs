using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// Fills a session to the lobby's count of players with bots, on the server: the game profile's
/// bot number is the number of players a round should have, and every place no player takes gets
/// a bot from <see cref="Spawner"/>, one per check. A player alone still gets a full round; a bot
/// that dies is replaced while the count is short.
/// </summary>
public sealed class BotFiller : Component
{
    /// <summary>The spawner of the bots; its cap follows the places left.</summary>
    public EnemySpawner? Spawner;

    /// <summary>Seconds between two checks of the count.</summary>
    public float CheckInterval = 1f;

    public string PlayerTag = AICharacterShooterNav.DefaultTargetTag;

    [NotCloned] private float _lastCheck = float.NegativeInfinity;

    /// <summary>Places in the round neither a player nor a bot holds; 0 without a game profile.</summary>
    public int PlacesLeft { get; private set; }

    protected override void Update()
    {
        if (!Spawner || World is not { } world) return;
        if (world.Network is not { IsServer: true }) return;
        float now = world.Clock.TimeSinceStart;
        if (now < _lastCheck + CheckInterval) return;
        _lastCheck = now;
        var game = world.Registry.GameManager;
        if (game == null) return;
        int wanted = Math.Clamp(game.BotNumber - Players(world), 0, Math.Max(0, game.BotMax));
        Spawner!.MaxObject = wanted;
        PlacesLeft = Math.Max(0, wanted - Spawner.ObjectSpawnedCount());
        if (PlacesLeft > 0 && Spawner.Spawn()) PlacesLeft--;
    }

    // The players' characters present: the tagged ones a player owns.
    private int Players(World world)
    {
        int players = 0;
        var live = world.Registry.LiveCharacters;
        for (int i = 0; i < live.Count; i++)
            if (live[i] && live[i].NetID != -1 && live[i].GameObject.Tag == PlayerTag) players++;
        return players;
    }
}
