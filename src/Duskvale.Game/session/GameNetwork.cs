using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Game.Session;

/// <summary>
/// The session manager: every way a session starts and ends (hosting on this device or as a match
/// on the internet matchmaker, joining by address or by a listed match, leaving, destroying,
/// disconnecting), the start of the round once the lobby is ready (a one-second countdown, the
/// begin message, the switch to the play scene), the kick and begin messages, and the server's
/// spawning operations. It lives on the persistent core object and survives scene loads.
/// </summary>
public sealed partial class GameNetwork : LobbyManager, IRegisteredManager, ISessionConnection
{
    /// <summary>Server to one client: you are kicked (no payload).</summary>
    public const ushort MsgKicked = 48;

    /// <summary>Server to each lobby client: the round begins (no payload).</summary>
    public const ushort MsgBegin = 49;

    public const string LobbyPanel = "Lobby";
    public const string HomePanel = "Home";

    /// <summary>The last match list received from the matchmaker.</summary>
    [NotCloned] public List<MatchDescription>? MatchListResponse;

    /// <summary>The match picked in the room list; none joins by network address.</summary>
    [NotCloned] public MatchDescription? MatchSelected;

    /// <summary>Template of the round manager the server creates when the play scene loads.</summary>
    public GameObject? NetworkGamePlay;

    /// <summary>Password given to the matchmaker when hosting online; direct joins to this host must show it too.</summary>
    public string HostPassword = "";

    public string HostNameFillter = "";

    /// <summary>Start the round as soon as every lobby player is ready.</summary>
    public bool AutoStart;

    [NotCloned] public ulong currentMatchID;
    [NotCloned] public bool isMatchMaking;

    /// <summary>The inventory window the round manager takes over.</summary>
    public GameObject? Inventory;

    /// <summary>The start countdown is running.</summary>
    [NotCloned] public bool startingServer;

    /// <summary>Host without a local player: a dedicated server.</summary>
    public bool Dedicated;

    /// <summary>
    /// Password for a private match or a protected host chosen without the menu (the command line);
    /// empty asks the player through the popup.
    /// </summary>
    public string JoinPassword = "";

    /// <summary>The session's team names; a player may report one of these or none (""), and team numbers 1 to their count.</summary>
    public string[] Teams = Array.Empty<string>();

    /// <summary>This device's lobby player marks itself ready as soon as it arrives (scripted and headless clients).</summary>
    public bool ReadyOnJoin;

    /// <summary>Seconds a client may take to load the server's scene before it is dropped.</summary>
    public float LoadTimeoutSeconds = 60f;

    /// <summary>Seconds a kicked client has to close its connection before the server closes it.</summary>
    public float KickGraceSeconds = 1f;

    /// <summary>
    /// Metres around a client's character within which the server sends it the map's characters,
    /// items and vehicles (see <see cref="DistanceInterest"/>); 0 sends it everything.
    /// </summary>
    public float InterestDistance = 250f;

    /// <summary>Why the last join of this device was refused or failed; empty while none was.</summary>
    [NotCloned] public string JoinRefusal = "";

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.GameNetwork ??= this;

    /// <summary>Logs the role this device now has in the session.</summary>
    public void SetServerInfo(string status, string host) => World!.Log.Info("Received server info " + status + " " + host);

    /// <summary>True when <paramref name="scenename"/> (the active scene's name when empty) is the lobby scene.</summary>
    public bool IsOnLobby(string scenename)
    {
        string name = string.IsNullOrEmpty(scenename) ? World!.SceneManager.ActiveScene.Name : scenename;
        return name == LobbyScene;
    }

    /// <summary>True for no team ("") and for the session's own team names.</summary>
    public bool IsSessionTeam(string? team)
    {
        if (string.IsNullOrEmpty(team)) return true;
        return Array.IndexOf(Teams, team) >= 0;
    }

    private ISessionScreens? Screens => World?.Registry.Get<ISessionScreens>();
}
