using System.Globalization;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

/// <summary>
/// A connection's player object in the play scene before its character exists: it tells the server
/// who the player is, asks for the player's character after <see cref="SpawnwDelay"/>, and links the
/// connection to that character. Its network id is the player's id for the whole game.
/// </summary>
public sealed class PlayerConnector : NetBehaviour
{
    [NotCloned] private GameObject? _playingCharacter;
    [NotCloned] private int _connectID = -1;
    [NotCloned] private bool _reported, _spawnRequested;
    [NotCloned] private LoadingTask? _arriving;

    /// <summary>The character this connection plays.</summary>
    [Sync]
    public GameObject? PlayingCharacter { get => _playingCharacter; set => SetSync(ref _playingCharacter, value); }

    /// <summary>The player's id: the numeric value of this connector's network id; -1 until known.</summary>
    [Sync]
    public int ConnectID { get => _connectID; set => SetSync(ref _connectID, value); }

    [NotCloned] public uint NetID;

    /// <summary>Seconds before the automatic spawn request.</summary>
    public float SpawnwDelay = 1f;

    public bool AutoSpawn = true;

    /// <summary>When the last spawn request was sent (the time of creation at first).</summary>
    [NotCloned] public float timetmp;

    protected override void Awake() => timetmp = World!.Clock.TimeSinceStart;

    protected override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        // The team overlay asks this device's connector for the first spawn.
        KorvoRegistry.Of(World!).Set(this);
        GetNetID();
        // Making the character is the heaviest moment after the map: a window keeps its loading
        // screen up until this player's character is asked for, so that stall is not a frame of play.
        if (AutoSpawn && ConnectID != -1) _arriving = World!.GetOrAddSystem<LoadingProgress>().Begin("Bringing in your character");
    }

    protected override void OnDestroy()
    {
        Arrived();
        base.OnDestroy();
    }

    private void Arrived()
    {
        _arriving?.Complete();
        _arriving = null;
    }

    /// <summary>Client: learns the player's id from this connector's network id and reports the player to the server.</summary>
    public void GetNetID()
    {
        var network = Network;
        if (network == null || !network.IsClient)
        {
            World!.Log.Warning("GetNetID needs a running client");
            return;
        }
        NetID = NetId;
        ConnectID = (int)NetID;
        var registry = World!.Registry;
        var game = registry.GameManager;
        CmdTellServerMyInfo(ConnectID, game?.UserName ?? "", game?.Team ?? "", registry.GameKeyVersion);
    }

    protected override void Update()
    {
        if (!HasAuthority || ConnectID == -1) return;
        var world = World!;
        var players = world.Registry.PlayerManager;
        if (PlayingCharacter == null && players != null && players.PlayingCharacter)
        {
            PlayingCharacter = players.PlayingCharacter!.GameObject;
            CmdTellServerMyCharacter(PlayingCharacter);
        }
        var game = world.Registry.GameManager;
        if (game != null) game.PlayerNetID = ConnectID;
        if (PlayingCharacter == null && AutoSpawn && world.Clock.TimeSinceStart > timetmp + SpawnwDelay) RequestSpawn(-1);
    }

    // ---- requests of the owning client -----------------------------------------------------

    /// <summary>Asks for the player's character at spawn point <paramref name="spawnpoint"/> (-1: any); this copy of the connector goes.</summary>
    public void RequestSpawn(int spawnpoint)
    {
        var (userId, userName, index, key) = PlayerIdentity();
        CmdRequestSpawnPlayer(Vector3.Zero, ConnectID, userId, userName, index, key, spawnpoint);
        EndHere();
    }

    /// <summary>The same in a chosen team (the team mode's spawn buttons).</summary>
    public void RequestSpawnWithTeam(byte team, int spawnpoint)
    {
        var (userId, userName, index, key) = PlayerIdentity();
        CmdRequestSpawnWithTeam(Vector3.Zero, ConnectID, userId, userName, index, key, team, spawnpoint);
        EndHere();
    }

    private (string UserId, string UserName, int Index, string Key) PlayerIdentity()
    {
        var registry = World!.Registry;
        var game = registry.GameManager;
        return (game?.UserID ?? "", game?.UserName ?? "", registry.CharacterManager?.CharacterIndex ?? 0, game?.CharacterKey ?? "");
    }

    // The server destroys the connector for everybody once it has the request; this client lets go
    // of its copy at once, so it sends no second request meanwhile.
    private void EndHere()
    {
        Arrived();
        timetmp = World!.Clock.TimeSinceStart;
        var network = Network;
        if (network != null && network.IsServer) return; // the host's copy is the server's: it goes with the request
        EngineObject.Destroy(GameObject);
    }

    // ---- commands --------------------------------------------------------------------------

    /// <summary>The player's identity: the server lists it in the round's registry.</summary>
    public void CmdTellServerMyInfo(int id, string username, string team, string gamekey)
    {
        if (SendCommand(nameof(CmdTellServerMyInfo), id, username, team, gamekey)) return;
        var world = World!;
        var session = world.Registry.GameNetwork;
        if (!CheckPlayerId(id, nameof(CmdTellServerMyInfo))) return;
        if (_reported)
        {
            world.Log.Warning($"Player {id} reported itself again; the first report stands");
            return;
        }
        if (session != null && !session.IsSessionTeam(team))
        {
            world.Log.Warning($"Player {id} refused: team \"{PlayersText.Clean(team)}\" is not a team of this session");
            return;
        }
        _reported = true;
        ConnectID = id;
        world.Registry.NetworkGameplay?.playersManager?.UpdatePlayerInfo(id, 0, 0, PlayersText.Clean(username), PlayersText.Clean(team), gamekey, true);
        world.Log.Info("NetID " + id.ToString(CultureInfo.InvariantCulture) + " has connect to the server");
    }

    public void CmdTellServerMyCharacter(GameObject? player)
    {
        if (SendCommand(nameof(CmdTellServerMyCharacter), player)) return;
        // Only the character this connection plays may be linked to it.
        var owner = ConnectionToClient;
        if (player != null && owner != null && player.GetComponent<NetworkIdentity>() is { } identity && !ReferenceEquals(identity.ConnectionToClient, owner))
        {
            World!.Log.Warning($"Player {ConnectID} named a character it does not play; ignored");
            return;
        }
        PlayingCharacter = player;
    }

    public void CmdRequestSpawnPlayer(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, int spawn)
    {
        if (SendCommand(nameof(CmdRequestSpawnPlayer), position, connectid, userid, usename, characterindex, characterkey, spawn)) return;
        ServerSpawn(position, connectid, userid, usename, characterindex, characterkey, 0, spawn);
    }

    public void CmdRequestSpawnWithTeam(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawn)
    {
        if (SendCommand(nameof(CmdRequestSpawnWithTeam), position, connectid, userid, usename, characterindex, characterkey, team, spawn)) return;
        var session = World!.Registry.GameNetwork;
        if (session != null && team > session.Teams.Length)
        {
            World!.Log.Warning($"Spawn of player {connectid} refused: team {team} is not a team of this session");
            return;
        }
        ServerSpawn(position, connectid, userid, usename, characterindex, characterkey, team, spawn);
    }

    private void ServerSpawn(Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawn)
    {
        if (!CheckPlayerId(connectid, "a spawn request")) return;
        if (_spawnRequested) return; // one character per connector; the connector is on its way out
        _spawnRequested = true;
        var connection = ConnectionToClient;
        var session = World!.Registry.GameNetwork;
        if (connection != null && session != null)
            session.RequestSpawnPlayer(position, connectid, userid, PlayersText.Clean(usename), characterindex, characterkey, team, spawn, connection);
        EngineObject.Destroy(GameObject);
    }

    // A client may speak only for the player this connector stands for.
    private bool CheckPlayerId(int id, string what)
    {
        if (id == (int)NetId) return true;
        World!.Log.Warning($"Refused {what} of connector {NetId}: it claims player id {id}");
        return false;
    }
}
