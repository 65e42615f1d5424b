using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

// Boarding, the plane, the bots, and the end of the round for each player: his rank and his end panel.
public sealed partial class NetworkGameplayManager : IRoundReport
{
    /// <summary>The bots' spawner of the scene; without one the round has no bots.</summary>
    public EnemySpawner? BotSpawner;

    /// <summary>The plane the players board, once it is spawned.</summary>
    [NotCloned] public Airplane? PlayersPlane;

    /// <summary>
    /// Server: spawns a plane at the spawner's circle, heading over <paramref name="passingTo"/>; a
    /// supply plane (<paramref name="drop"/>) drops its load there. Nothing without a plane template
    /// or a spawner.
    /// </summary>
    public Airplane? SpawnPlane(bool drop, Vector3 passingTo)
    {
        var world = World!;
        var spawner = world.Registry.Get<AirplaneSpawner>();
        if (!AirplaneObject || spawner == null || world.Spawner is not { } net) return null;
        var go = net.RequestSpawnObject(AirplaneObject!, spawner.SpawnPoint(), Quaternion.Identity);
        if (!go) return null;
        if (Agaxar) Agaxar!.SetActive(true);
        if (!PularBool && Pular)
        {
            Pular!.SetActive(true);
            PularBool = true;
        }
        world.Log.Info("Spawn plane");
        var plane = go!.GetComponent<Airplane>();
        go.Transform.LookAt(passingTo + new Vector3(0f, go.Transform.Position.Y, 0f));
        if (!plane) return null;
        plane!.DropSupply = drop;
        plane.SetDrop(passingTo);
        plane.initialPos = go.Transform.Position;
        return plane;
    }

    /// <summary>Server: the bots come, and every player and bot that can ride boards the players' plane.</summary>
    public void getInThePlane()
    {
        SpawnAI();
        var live = World!.Registry.LiveCharacters;
        int players = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var character = live[i];
            if (!character || !InRound(character)) continue;
            players++;
            Board(character);
        }
        PlayersAliveMax = players;
    }

    private void Board(CharacterSystem character)
    {
        if (PlayersPlane == null) return;
        var driver = character.GetComponent<CharacterDriver>();
        if (driver) driver!.PickupCarCallback(PlayersPlane);
    }

    // A battle's bots come with the plane, all at once: the map's filler, which tops the count up
    // one bot at a time and replaces the dead, would keep a round from ever ending, so it stops and
    // its spawner becomes the round's.
    private void AdoptBotSpawner()
    {
        if (BotSpawner) return;
        var fillers = new List<BotFiller>();
        World!.FindObjectsOfType(fillers);
        for (int i = 0; i < fillers.Count; i++)
        {
            fillers[i].Enabled = false;
            if (!BotSpawner && fillers[i].Spawner) BotSpawner = fillers[i].Spawner;
        }
    }

    /// <summary>
    /// Server: brings the spawner's bots up to the game manager's number, not fighting until they
    /// are equipped. Bots the spawner made before the round (the map's filler) are the round's too.
    /// </summary>
    public void SpawnAI()
    {
        if (!BotSpawner) return;
        int number = World!.Registry.GameManager?.BotNumber ?? 0;
        BotSpawner!.MaxObject = number;
        BotSpawner.Spawn(number);
        var spawned = BotSpawner.spawnList;
        for (int i = 0; i < spawned.Count; i++)
        {
            if (spawned[i] is not { } bot || !bot || AIs.Contains(bot)) continue;
            AIs.Add(bot);
            var ai = bot.GetComponent<AICharacterShooterNav>();
            if (ai) ai!.Fighting = false;
        }
    }

    /// <summary>Server, once: the bots get their starting items and start fighting.</summary>
    public void EquipItemAI()
    {
        if (alreadyEquip) return;
        for (int i = 0; i < AIs.Count; i++)
        {
            if (!AIs[i]) continue;
            var inventory = AIs[i].GetComponent<CharacterInventory>();
            if (inventory) inventory!.SetupStarterItem();
            var ai = AIs[i].GetComponent<AICharacterShooterNav>();
            if (ai) ai!.Fighting = true;
        }
        alreadyEquip = true;
    }

    void IRoundReport.HumanKilled(GameObject body, int killer, int victim)
    {
        if (!IsServer) return;
        if (scoreManager) scoreManager!.UpdateScore(killer, victim, 1);
        if (victim == -1 || !body) return;
        var owner = body.GetComponent<NetworkIdentity>()?.ConnectionToClient;
        if (owner != null) PlayerKilled(owner);
    }

    void IRoundReport.AnimalKilled(int killer, int victim)
    {
        if (!IsServer || !scoreManager) return;
        scoreManager!.AddDead(1, victim);
        if (victim != killer) scoreManager.AddScore(1, killer);
    }

    /// <summary>
    /// Server: the dead player's rank is the number of players alive at the last count, which still
    /// holds him: the first of three to die is third, and two who die in the same frame share a rank.
    /// </summary>
    public void PlayerKilled(NetworkConnection target) => TargetPlayerKilled(target, PlayersAlive);

    public void PlayerWin(NetworkConnection target) => TargetPlayerWin(target);

    public void TargetPlayerKilled(NetworkConnection target, int currentRank)
    {
        if (SendTarget(nameof(TargetPlayerKilled), target, currentRank)) return;
        World!.Log.Info("*** You got kill at rank " + currentRank);
        EndgameRanked = currentRank;
        _endPanel = EndPanel.Lose;
    }

    public void TargetPlayerWin(NetworkConnection target)
    {
        if (SendTarget(nameof(TargetPlayerWin), target)) return;
        EndgameRanked = 1;
        _endPanel = EndPanel.Win;
    }

    private enum EndPanel : byte { None, Win, Lose }

    // The word of the end can come in the same message batch as the registry's last change (the
    // kill that decided it), yet ahead of it: the end panel opens on the next frame, when the reward
    // screen reads a registry that holds that kill.
    [NotCloned] private EndPanel _endPanel;

    private void OpenPendingEndPanel()
    {
        if (_endPanel == EndPanel.None) return;
        bool win = _endPanel == EndPanel.Win;
        _endPanel = EndPanel.None;
        GameOver(win);
    }

    /// <summary>The end panel of this device, and its reward screen.</summary>
    public void GameOver(bool isWin)
    {
        var world = World!;
        string panel = isWin ? WinPanel : LosePanel;
        world.Registry.Get<IPanelPages>()?.OpenPanelByName(panel);
        var reward = world.Find(panel);
        if (reward) reward!.SendMessage(RewardMessage);
    }
}
