using System.Globalization;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Game.Items;

namespace Duskvale.SaveCrashChild;

/// <summary>
/// The placed objects the child commits, one set per step number: the count changes from each step
/// to the next and every position, rotation and id with it, so four lists of two saves match neither.
/// </summary>
public static class CrashScene
{
    public const string Name = "meadow";
    public const int MostObjects = 40;

    // Turns of length exactly 1, which the transform's normalising keeps to the bit.
    private static readonly Quaternion[] Turns =
    {
        Quaternion.Identity, new(0, 1, 0, 0), new(0, 0, 1, 0), new(1, 0, 0, 0),
        new(0.5f, 0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f, -0.5f),
    };

    public static int Count(int n) => 1 + n % MostObjects;

    public static List<PlacedObjectEntry> Make(int n)
    {
        var set = new List<PlacedObjectEntry>();
        for (int i = 0; i < Count(n); i++)
            set.Add(new PlacedObjectEntry(((i + n) % 9).ToString(CultureInfo.InvariantCulture), "U" + i.ToString(CultureInfo.InvariantCulture),
                new Vector3(n + i * 0.5f, i % 3, -n - i), Turns[(n + i) % Turns.Length]));
        return set;
    }

    /// <summary>
    /// Saves the set of step <paramref name="first"/> and on, through the scene's own save, reporting
    /// each step number once it is committed; never returns.
    /// </summary>
    public static void SaveForever(IPrefsStore store, int first, TextWriter report)
    {
        var world = new World(new WorldOptions { Name = "scene crash", Prefs = store });
        SceneSave? save = null;
        var pool = new ObjectPlacing[MostObjects];
        world.SceneManager.Register(Name, scene =>
        {
            var saver = scene.CreateObject("scene save");
            save = saver.AddComponent<SceneSave>();
            save.AutoSave = false;
            for (int i = 0; i < MostObjects; i++)
            {
                var o = scene.CreateObject("placed " + i.ToString(CultureInfo.InvariantCulture));
                pool[i] = o.AddComponent<ObjectPlacing>();
                o.SetActive(false);
            }
        });
        world.SceneManager.Load(Name);
        world.Step(1f / 60f);
        for (int n = first; ; n++)
        {
            // All off, then the set's objects on in its order: the placed list keeps the order they came in.
            for (int i = 0; i < MostObjects; i++) pool[i].GameObject.SetActive(false);
            var set = Make(n);
            for (int i = 0; i < set.Count; i++)
            {
                var p = pool[i];
                p.ItemID = set[i].ItemID;
                p.ItemUID = set[i].ItemUID;
                p.Transform.Position = set[i].Position;
                p.Transform.Rotation = set[i].Rotation;
                p.GameObject.SetActive(true);
            }
            save!.SaveObjectPlacing();
            report.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            report.Flush();
        }
    }
}
