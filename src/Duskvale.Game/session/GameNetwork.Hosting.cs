using System.Globalization;
using Duskvale.Engine;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Game.Session;

public sealed partial class GameNetwork
{
    /// <summary>Ways a match list is asked for: page 0, this many matches.</summary>
    public const int MatchListSize = 50;

    /// <summary>
    /// Hosts <paramref name="levelname"/>: on this device at once, or (online) as a match on the
    /// matchmaker, hosted once the matchmaker has created it.
    /// </summary>
    public void HostGame(string levelname, bool online)
    {
        PlayScene = levelname;
        isMatchMaking = online;
        startingServer = false;
        JoinRefusal = "";
        if (!online)
        {
            StopMatchMaker();
            if (Dedicated) StartServer();
            else StartHost();
        }
        else
        {
            Screens?.ShowProcessing(true);
            StartMatchMaker().CreateMatch(MatchName, MaxConnections, true, HostPassword, "", "", 0, 0, NetworkPort, OnMatchCreate);
        }
        World!.Log.Info("Host game Max" + MaxConnections.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A game alone: a host that listens on this machine only, and the round starts at once.</summary>
    public void HostSingleGame(string levelname)
    {
        PlayScene = levelname;
        isMatchMaking = false;
        startingServer = false;
        JoinRefusal = "";
        StopMatchMaker();
        StartSinglePlayer();
        World!.Log.Info("Host game Max" + MaxConnections.ToString(CultureInfo.InvariantCulture));
        StartServerGame();
    }

    /// <summary>Joins the selected match, or the host at the network address and port when none is selected.</summary>
    public void JoinGame()
    {
        Screens?.RememberReturnPanel();
        JoinRefusal = "";
        var match = MatchSelected;
        if (match == null)
        {
            isMatchMaking = false;
            // A protected host takes the password in place of a matchmaker's token.
            JoinTokenToShow = JoinPassword.Length > 0 ? PasswordCredential(JoinPassword) : null;
            StartClient();
            World!.Log.Info("Connecting to IP : " + NetworkAddress);
            return;
        }
        isMatchMaking = true;
        if (!match.IsPrivate) JoinMatch(match, "");
        else if (JoinPassword.Length > 0) JoinMatch(match, JoinPassword);
        else
        {
            World!.Log.Info("Need password");
            var screens = Screens;
            if (screens != null)
                screens.AskPassword("need password ", password => JoinMatch(match, password), LeaveMatch);
        }
        World!.Log.Info("Connecting to matchMaker");
    }

    private void JoinMatch(MatchDescription match, string password)
    {
        Screens?.ShowProcessing(true);
        StartMatchMaker().JoinMatch(match.Id, password, "", "", 0, 0, OnMatchJoined);
    }

    public void MatchSelect(MatchDescription match)
    {
        currentMatchID = match.Id;
        MatchSelected = match;
    }

    /// <summary>Asks the matchmaker for the first page of matches whose name passes <see cref="HostNameFillter"/>.</summary>
    public void FindInternetMatch()
    {
        MatchListResponse = null;
        var matchmaker = StartMatchMaker();
        Screens?.ShowProcessing(true);
        matchmaker.ListMatches(0, MatchListSize, HostNameFillter, true, 0, 0, OnMatchList);
    }

    /// <summary>Leaves the joined session: the client stops, and the matchmaker client with it when the session went through it.</summary>
    public void LeaveMatch()
    {
        MatchSelected = null;
        StopClient();
        if (isMatchMaking) StopMatchMaker();
        Screens?.OpenPreviousPanel();
    }

    /// <summary>Ends the hosted session: the matchmaker removes the match (which stops the host), or the host stops.</summary>
    public void DestroyMatch()
    {
        if (isMatchMaking && MatchMaker != null) MatchMaker.DestroyMatch(currentMatchID, 0, (ok, info) => OnDestroyMatch(ok, info));
        else StopHost();
        Screens?.OpenPreviousPanel();
    }

    /// <summary>Stops whatever runs, host or client; called when the player quits a running game.</summary>
    public void Disconnect()
    {
        MatchSelected = null;
        StopHost();
        StopClient();
        if (isMatchMaking) StopMatchMaker();
    }

    /// <summary>Asks a local lobby player that is not yet ready to leave the lobby.</summary>
    public void RemovePlayer(PlayerLobby player)
    {
        if (player && player.HasAuthority && !player.ReadyToBegin) player.RemovePlayer();
    }

    /// <summary>Besides a matchmaker's token, a host with a password asks a direct join for it.</summary>
    protected override bool RequiresJoinToken => base.RequiresJoinToken || HostPassword.Length > 0;

    protected override JoinTokenStatus CheckJoinToken(string? token)
    {
        if (token == null || !token.StartsWith(PasswordPrefix, StringComparison.Ordinal)) return base.CheckJoinToken(token);
        if (HostPassword.Length == 0) return JoinTokenStatus.Malformed;
        var given = System.Text.Encoding.UTF8.GetBytes(token[PasswordPrefix.Length..]);
        var expected = System.Text.Encoding.UTF8.GetBytes(HostPassword);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(given, expected) ? JoinTokenStatus.Valid : JoinTokenStatus.BadSignature;
    }

    // The credential a direct join shows when the host is protected by a password.
    internal static string PasswordCredential(string password) => PasswordPrefix + password;

    private const string PasswordPrefix = "password:";
}
