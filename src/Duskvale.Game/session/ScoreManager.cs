using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

/// <summary>
/// Counts every kill of the round on the server, in the player registry beside it, and announces
/// it to every client, which shows it in its kill feed (and, for the killer, in his popup).
/// </summary>
public sealed class ScoreManager : NetBehaviour
{
    public const string KillType = "Kill";
    public const string BotName = "Bot";
    public const string NoName = "N/A";

    /// <summary>The scene's kill feed; looked for again at an announcement while it is missing.</summary>
    [NotCloned] public IKillFeed? guiBadgeManager;

    protected override void Start() => guiBadgeManager = World!.Registry.Get<IKillFeed>();

    /// <summary>Server only: counts and announces a kill.</summary>
    public void UpdateScore(int killer, int victim, int score)
    {
        if (!IsServer) return;
        CmdScoreUpdate(killer, victim, score);
    }

    /// <summary>A point for a player; the value comes first.</summary>
    public void AddScore(int score, int id) => UpdatePlayerScore(id, score, 0);

    public void AddDead(int dead, int id) => UpdatePlayerScore(id, 0, dead);

    /// <summary>Server only: adds to a listed player's record; an unknown id changes nothing.</summary>
    public void UpdatePlayerScore(int id, int score, int dead)
    {
        if (!IsServer || Registry is not { } players) return;
        players.AddScore(id, score, dead);
    }

    // Run on the server only: a client's copy has no say in the scores, so the command is not
    // accepted from the network at all.
    private void CmdScoreUpdate(int killer, int victim, int score)
    {
        if (victim != -1) UpdatePlayerScore(victim, 0, 1);
        if (killer != -1) UpdatePlayerScore(killer, score, 0);
        int killerscore = Registry is { } players ? players.GetPlayerData(killer).Score : 0;
        RpcScoreReceived(killer, victim, killerscore);
    }

    public void RpcScoreReceived(int killer, int victim, int killerscore)
    {
        if (SendRpc(nameof(RpcScoreReceived), killer, victim, killerscore)) return;
        AddKillText(killer, victim, KillType, killerscore);
    }

    /// <summary>Shows one kill on this device: the feed line, and the popup when this device's player made it.</summary>
    public void AddKillText(int killer, int victim, string killtype, int killerscore)
    {
        var world = World!;
        guiBadgeManager ??= world.Registry.Get<IKillFeed>();
        if (Registry is not { } players) return;
        string killerName = NameOf(players, killer);
        string victimName = NameOf(players, victim);
        guiBadgeManager?.PushKillText(killerName + "(" + killerscore.ToString(CultureInfo.InvariantCulture) + ")", victimName, killtype);
        if (world.Registry.GameManager is { } game && game.PlayerNetID == killer && killer != -1)
            world.Registry.Get<IKillPopup>()?.Kill(victimName, killerName, killerscore, killtype);
    }

    // A bot is "Bot"; an id without a record has no name at all; an empty name shows as "N/A".
    private static string NameOf(PlayersManager players, int id)
    {
        if (id == -1) return BotName;
        if (!players.HasPlayer(id)) return "";
        var record = players.GetPlayerData(id);
        return record.Name.Length == 0 ? NoName : record.Name;
    }

    private PlayersManager? Registry => World!.Registry.NetworkGameplay?.playersManager;
}
