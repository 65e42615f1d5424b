using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

/// <summary>
/// The round's registry of players (id, name, team, score, deaths) and of the teams. The server
/// keeps it and every change rewrites one synchronised text, from which every client, and the
/// server itself, rebuilds its lists. It sits on the round manager.
/// </summary>
public sealed class PlayersManager : NetBehaviour
{
    private string _playersData = "";

    /// <summary>The registry text (see <see cref="PlayersText"/>).</summary>
    [Sync(Hook = nameof(OnDataChanged))]
    public string PlayersData
    {
        get => _playersData;
        set
        {
            SetSync(ref _playersData, value ?? "");
            // A dedicated server runs no change hooks, yet its lists must read as every client's.
            if (IsServer && !IsClient) ReadData(_playersData);
        }
    }

    /// <summary>Team names in order of first appearance, no duplicates.</summary>
    public List<string> TeamsList = new();

    /// <summary>Players in order of arrival.</summary>
    public List<PlayerData> PlayerList = new();

    /// <summary>Kept with the designer's settings; nothing reads it.</summary>
    public float VersionCheckDelay = 5f;

    protected override void Awake() => ClearPlayers();

    // A spawn brings the text without running its hook: a client that joins late reads it here.
    protected override void OnStartClient()
    {
        if (!IsServer) ReadData(PlayersData);
    }

    public void ClearPlayers()
    {
        PlayerList.Clear();
        TeamsList.Clear();
    }

    /// <summary>The first record with that id, or <see cref="PlayerData.None"/>.</summary>
    public PlayerData GetPlayerData(int ID)
    {
        int i = IndexOf(ID);
        return i < 0 ? PlayerData.None : PlayerList[i];
    }

    /// <summary>Whether a record with that id is listed.</summary>
    public bool HasPlayer(int ID) => IndexOf(ID) >= 0;

    /// <summary>Appends a fresh record; the text is rewritten by the change that follows.</summary>
    public void AddPlayer(int id) => PlayerList.Add(new PlayerData(id, 0, "", 0, ""));

    public void AddTeam(string team)
    {
        team ??= "";
        if (!TeamsList.Contains(team)) TeamsList.Add(team);
    }

    /// <summary>Takes the player out when its character leaves the game; its team stays listed.</summary>
    public void RemovePlayer(int id)
    {
        World!.Log.Info($"{id} Removed");
        int i = IndexOf(id);
        if (i >= 0) PlayerList.RemoveAt(i);
        rewritePlayersData();
    }

    /// <summary>
    /// Enters or replaces the player's record as its connection reports it: the score starts again
    /// at 0. The name and team are kept as the registry text can carry them (<see cref="PlayersText.Clean"/>).
    /// </summary>
    public void UpdatePlayerInfo(int id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        if (id == -1) return; // never listed: it would only drop out of the text again
        if (IndexOf(id) < 0)
        {
            if (PlayerList.Count >= PlayersText.MaxPlayers)
            {
                World!.Log.Warning($"Player {id} not listed: the registry holds {PlayersText.MaxPlayers} players");
                return;
            }
            AddPlayer(id);
        }
        team = PlayersText.Clean(team);
        AddTeam(team);
        PlayerList[IndexOf(id)] = new PlayerData(id, 0, team, dead, PlayersText.Clean(name));
        rewritePlayersData();
    }

    /// <summary>Adds to the score and deaths of a listed player; nothing happens for an unknown id.</summary>
    public void AddScore(int id, int score, int dead)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        var p = PlayerList[i];
        PlayerList[i] = p with { Score = p.Score + score, Dead = p.Dead + dead };
        rewritePlayersData();
    }

    public void rewritePlayersData() => PlayersData = PlayersText.Write(PlayerList, TeamsList);

    /// <summary>Rebuilds both lists from a registry text; one warning when the text was not read whole.</summary>
    public void ReadData(string data)
    {
        // The text of a registry nobody has joined yet reads as empty lists without a word.
        if (!PlayersText.Read(data, PlayerList, TeamsList) && !string.IsNullOrEmpty(data))
            World!.Log.Warning($"Player registry text not read whole ({(data ?? "").Length} characters): {PlayerList.Count} players, {TeamsList.Count} teams kept");
    }

    /// <summary>The change hook of <see cref="PlayersData"/>, on every client and at once on the host.</summary>
    public void OnDataChanged(string data)
    {
        _playersData = data ?? "";
        ReadData(_playersData);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < PlayerList.Count; i++)
            if (PlayerList[i].ID == id) return i;
        return -1;
    }
}
