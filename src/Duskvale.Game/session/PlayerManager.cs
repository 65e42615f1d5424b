using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>
/// The local player manager, one per device: the server's creation of players' characters at the
/// spawn areas, and on every device the local player's own character: found once it arrives,
/// loaded and saved at intervals, respawned after a death or shown the "Lose" page, and watched by
/// the spectator camera while dead.
/// </summary>
public sealed class PlayerManager : Component, IPlayerSpawnPoints, IRegisteredManager, IPlayerSettingsReset
{
    /// <summary>The page the in-game screen shows while the local character lies dead.</summary>
    public const string LosePanel = "Lose";

    /// <summary>Longest player id or character key a connection may give its character (unique ids are far shorter).</summary>
    public const int MaxIdLength = 64;

    /// <summary>The local player's character.</summary>
    [NotCloned] public CharacterSystem? PlayingCharacter;

    public float AutoRespawnDelay = 3f;
    public bool AutoRespawn;
    /// <summary>Kept with the other settings; nothing reads it.</summary>
    public bool AskForRespawn = true;
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    /// <summary>Save to the host instead of this device's store.</summary>
    public bool SaveToServer;
    [NotCloned] public SpectreCamera? Spectre;
    /// <summary>The player watches the others after losing.</summary>
    public bool spectreMode;
    /// <summary>Seconds left until the automatic respawn, for display.</summary>
    [NotCloned] public float respawnTimer;

    [NotCloned] private bool _savePlayerAtStart, _autoRespawnAtStart, _askForRespawnAtStart;
    [NotCloned] private float _lastSave, _lastAlive;

    // The designer's values, which a game may change and leaving it puts back.
    protected override void Start()
    {
        _savePlayerAtStart = SavePlayer;
        _autoRespawnAtStart = AutoRespawn;
        _askForRespawnAtStart = AskForRespawn;
    }

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.PlayerManager ??= this;

    /// <summary>
    /// On the server: the character of preset <paramref name="characterIndex"/> for a player, at a
    /// point of spawn area <paramref name="spawner"/>, carrying the player's identity; not yet
    /// spawned. None when there is no such preset or template, or when an identity text is longer
    /// than any this game makes (one log line).
    /// </summary>
    public GameObject? InstantiatePlayer(int playerID, string userID, string userName, string characterKey,
        int characterIndex, byte team, int spawner)
    {
        var world = World!;
        var characters = world.Registry.CharacterManager;
        if (characters == null || characterIndex < 0 || characterIndex >= characters.CharacterPresets.Length) return null;
        var template = characters.CharacterPresets[characterIndex]?.CharacterPrefab;
        if (template == null) return null;
        userID ??= "";
        characterKey ??= "";
        if (userID.Length > MaxIdLength || characterKey.Length > MaxIdLength)
        {
            world.Log.Warning($"Character of player {playerID} not created: its player id or character key is longer than {MaxIdLength} characters");
            return null;
        }

        var go = world.Instantiate(template, FindASpawnPoint(spawner), Quaternion.Identity, null);
        var character = go.GetComponent<CharacterSystem>();
        if (character != null)
        {
            character.NetID = playerID;
            character.Team = team;
            character.CharacterKey = characterKey;
            character.UserName = PlayersText.Clean(userName);
            character.UserID = userID;
        }
        // The pointer lock belongs to the player's controls, which are not part of the game yet.
        return go;
    }

    /// <summary>
    /// A point of the spawn area at index <paramref name="spawner"/> among the enabled ones, or of a
    /// random one for any index outside them; the origin when the scene has none. The point is
    /// chosen within the area and dropped to the ground, so players who pick the same area do not
    /// appear inside each other.
    /// </summary>
    public Vector3 FindASpawnPoint(int spawner)
    {
        var world = World!;
        var spawners = world.Registry.PlayerSpawners;
        if (spawners.Count == 0) return Vector3.Zero;
        var rng = SpawnRandom(world);
        if (spawner < 0 || spawner >= spawners.Count) spawner = rng.Range(0, spawners.Count);
        return spawners[spawner].SpawnPoint(rng);
    }

    // A seeded world chooses spawn points from a stream of their own, so a scripted run with a seed
    // starts at the same place however many random numbers the map's content drew before.
    [NotCloned] private RandomSource? _spawnRandom;

    private RandomSource SpawnRandom(World world) =>
        _spawnRandom ??= world.Seed is int seed ? new RandomSource(unchecked(seed * 31 + 17)) : world.Rng;

    /// <summary>Asks for the dead local character to come back in its own team at <paramref name="spawner"/>.</summary>
    public void Respawn(int spawner)
    {
        if (PlayingCharacter && !PlayingCharacter!.IsAlive) PlayingCharacter.ReSpawn(spawner);
    }

    /// <summary>Asks for the dead local character to come back in <paramref name="team"/> at <paramref name="spawner"/>.</summary>
    public void Respawn(byte team, int spawner)
    {
        if (PlayingCharacter && !PlayingCharacter!.IsAlive) PlayingCharacter.ReSpawn(team, spawner);
    }

    /// <summary>Spectating: the camera stops following the corpse and the player flies it freely.</summary>
    public void SpectreMode(bool enable)
    {
        spectreMode = enable;
        if (Spectre)
        {
            Spectre!.Enabled = !enable;
            if (Spectre.FreeFlight) Spectre.FreeFlight!.Enabled = enable;
        }
        ClosePanel(LosePanel);
    }

    /// <summary>Back to the settings the game started with, when the player leaves a game.</summary>
    public void Reset()
    {
        spectreMode = false;
        SavePlayer = _savePlayerAtStart;
        AutoRespawn = _autoRespawnAtStart;
        AskForRespawn = _askForRespawnAtStart;
    }

    protected override void Update()
    {
        var world = World!;
        if (world.Registry.GameManager is not { IsPlaying: true }) return;
        float now = world.Clock.TimeSinceStart;

        if (!PlayingCharacter) findPlayerCharacter();
        var character = PlayingCharacter;
        var store = world.Registry.PlayerSave;
        if (character && character!.IsAlive)
        {
            if (now >= _lastSave + SaveInterval && store != null)
            {
                _lastSave = now;
                // A character that did not change since its last save has its record stored already.
                if (SavePlayer && store.HasChangedSinceSave(character)) character.SaveCharacterData(SaveToServer);
            }
            ClosePanel(LosePanel);
            _lastAlive = now;
        }
        else if (character)
        {
            // Death clears the stored record (on the host, too): the next save after the respawn writes.
            store?.ForgetLastSave();
            if (!AutoRespawn)
            {
                var pages = world.Registry.Get<IPanelPages>();
                if (pages != null && !spectreMode && !pages.IsPanelOpened(LosePanel)) pages.OpenPanelByName(LosePanel);
            }
            else
            {
                respawnTimer = MathF.Max(0f, _lastAlive + AutoRespawnDelay - now);
                if (now > _lastAlive + AutoRespawnDelay)
                {
                    Respawn(-1);
                    // The server's answer takes a round trip: ask again only after another delay.
                    _lastAlive = now;
                    ClosePanel(LosePanel);
                    world.Log.Info($"Chaacter respawned ({world.SceneManager.TimeSinceActiveSceneLoaded})");
                }
            }
        }
        FollowWithSpectre();
    }

    /// <summary>Takes the local player's own character among the characters present.</summary>
    public void findPlayerCharacter()
    {
        foreach (var c in World!.Registry.LiveCharacters)
        {
            if (!c.IsMine) continue;
            PlayingCharacter = c;
            spectreMode = false;
            _lastAlive = World!.Clock.TimeSinceStart;
            if (SavePlayer) c.LoadCharacterData(SaveToServer);
        }
    }

    // Off while the character lives (the camera rests on it, ready to watch its corpse), on while it is dead.
    private void FollowWithSpectre()
    {
        var character = PlayingCharacter;
        if (!Spectre || !character)
        {
            Spectre = World!.Registry.Spectre;
            return;
        }
        if (character!.IsAlive)
        {
            Spectre!.Active(false);
            Spectre.LookingAt(character.Transform.Position);
            character.spectreThis = true;
        }
        else Spectre!.Active(true);
    }

    private void ClosePanel(string name)
    {
        var pages = World!.Registry.Get<IPanelPages>();
        if (pages != null && pages.IsPanelOpened(name)) pages.ClosePanelByName(name);
    }
}
