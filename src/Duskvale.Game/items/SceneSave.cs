using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// Keeps the placed objects of its scene from one game to the next: the host writes them to the
/// preferences store every few seconds, and puts them back when the level is loaded again.
/// </summary>
public class SceneSave : NetBehaviour
{
    public const string IdsKey = "OBJID", UidsKey = "OBJUID", PositionsKey = "OBJPOS", RotationsKey = "OBJROT";

    public bool AutoSave = true;
    public float SaveInterval = 3f;

    /// <summary>Erase this scene's placed objects instead of restoring them when the level starts.</summary>
    public bool ClearEveryplay;

    [NotCloned] public float timeTemp;

    [NotCloned] private bool _levelLoaded;
    private readonly List<PlacedObjectEntry> _entries = new();
    // What the last save found, so an autosave while nothing moved builds no texts at all.
    [NotCloned] private readonly List<PlacedObjectEntry> _saved = new();
    [NotCloned] private bool _savedKnown;

    private string SceneName => (GameObject.Scene ?? World!.SceneManager.ActiveScene).Name;

    private float Now => World?.Clock.TimeSinceStart ?? 0f;

    protected override void Start()
    {
        timeTemp = Now;
        // A world with no network never starts a client: its level is loaded here. One whose session
        // is still to start loads when the object starts as a client, when spawning works.
        if (World?.GetSystem<NetworkSystem>() == null) LevelIsLoaded();
    }

    protected override void OnStartClient() => LevelIsLoaded();

    protected override void Update()
    {
        if (!AutoSave || !ItemGround.RunsRules(this)) return;
        float now = Now;
        if (!(now > timeTemp + SaveInterval)) return;
        SaveObjectPlacing();
        timeTemp = now;
    }

    public void LevelIsLoaded()
    {
        if (_levelLoaded) return;
        _levelLoaded = true;
        if (ClearEveryplay) ClearObjectPlacing();
        else LoadObjectPlacing();
    }

    /// <summary>
    /// Writes every placed object of the scene, on the host: the four texts together in one save of
    /// the store, so a crash leaves the old set or the new one, never lists of different lengths.
    /// </summary>
    public void SaveObjectPlacing()
    {
        if (!ItemGround.RunsRules(this) || World is not { } world) return;
        _entries.Clear();
        var placed = PlacedObjects.Of(world)!.All;
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            if (!p || !p.GameObject.ActiveInHierarchy) continue;
            _entries.Add(new PlacedObjectEntry(p.ItemID, p.ItemUID, p.Transform.Position, p.Transform.Rotation));
        }
        if (_savedKnown && SameAsSaved()) return;
        _saved.Clear();
        _saved.AddRange(_entries);
        _savedKnown = true;
        var texts = PlacedObjectsText.Write(_entries);
        string n = SceneName;
        var prefs = world.Prefs;
        if (prefs.GetString(n + IdsKey) == texts.Ids && prefs.GetString(n + UidsKey) == texts.Uids
            && prefs.GetString(n + PositionsKey) == texts.Positions && prefs.GetString(n + RotationsKey) == texts.Rotations)
            return; // nothing moved since the last save
        prefs.SetString(n + IdsKey, texts.Ids);
        prefs.SetString(n + UidsKey, texts.Uids);
        prefs.SetString(n + PositionsKey, texts.Positions);
        prefs.SetString(n + RotationsKey, texts.Rotations);
        prefs.Save();
    }

    private bool SameAsSaved()
    {
        if (_saved.Count != _entries.Count) return false;
        for (int i = 0; i < _entries.Count; i++)
            if (_saved[i] != _entries[i]) return false;
        return true;
    }

    /// <summary>
    /// Puts the saved objects back, on the host, once the item database exists. Texts that do not
    /// read whole give what they can with one log line; they stay stored until the next save.
    /// </summary>
    public void LoadObjectPlacing()
    {
        if (!ItemGround.RunsRules(this) || World is not { } world) return;
        var database = world.Items;
        if (database == null) return;
        string n = SceneName;
        var prefs = world.Prefs;
        var texts = new PlacedObjectsText.Texts(prefs.GetString(n + IdsKey), prefs.GetString(n + UidsKey),
            prefs.GetString(n + PositionsKey), prefs.GetString(n + RotationsKey));
        var entries = PlacedObjectsText.Read(texts, out string? problem);
        if (problem != null)
            world.Log.Warning($"Placed objects of \"{n}\" read in part ({entries.Count} restored): {problem}");
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            database.DirectPlacingObject(e.ItemID, e.ItemUID, e.Position, e.Rotation);
        }
    }

    /// <summary>Empties the ids, positions and rotations of the scene; the unique ids stay, and the next save rewrites all four.</summary>
    public void ClearObjectPlacing()
    {
        if (World is not { } world) return;
        _savedKnown = false;
        string n = SceneName;
        world.Prefs.SetString(n + IdsKey, "");
        world.Prefs.SetString(n + PositionsKey, "");
        world.Prefs.SetString(n + RotationsKey, "");
        world.Prefs.Save();
    }
}
