using NetArchTest.Rules;

namespace Duskvale.Game.Tests.Architecture;

/// <summary>
/// The game's folders are namespaces, and their dependencies point one way: down this list of
/// layers. A folder may use the folders of lower layers only; folders of one layer do not use each
/// other. Content (scenes, templates, tables) sits above them all, and no rule depends on it.
/// A contract two layers share (the spawner, the HUD's prompt) lives in the lower one, in core/.
/// </summary>
public sealed class FolderLayeringTests
{
    private const string Game = "Duskvale.Game";

    // Bottom first. Characters sit above combat because every character is a thing with health
    // (CharacterSystem extends DamageManager) and holds the hand-held views; combat reaches a
    // character's slots through the items folder. Folders still to come have their place already.
    public static readonly string[][] Layers =
    {
        new[] { "Core" },
        new[] { "Platform", "Decoration" },
        new[] { "Items" },
        new[] { "Combat", "Persistence" },
        new[] { "Characters" },
        new[] { "Vehicles", "AI" },
        new[] { "Session" },
        new[] { "Economy" },
        new[] { "UI" },
    };

    private static readonly System.Reflection.Assembly Rules = typeof(ItemData).Assembly;

    [Fact]
    public void Every_dependency_between_game_folders_points_down_the_layers()
    {
        var wrong = new List<string>();
        foreach (var (from, to, types) in Dependencies())
        {
            if (from == "Content" || to == "Content") continue; // the next test
            int a = LayerOf(from), b = LayerOf(to);
            if (a < 0 || b < 0) continue; // the folder test below names it
            if (b >= a) wrong.Add($"{from} -> {to} ({string.Join(", ", types)})");
        }
        Assert.True(wrong.Count == 0, "dependencies against the layering (move the shared contract down, into core/):\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void No_rule_depends_on_content()
    {
        var result = Types.InAssembly(Rules).That().ResideInNamespaceMatching(@"^Duskvale\.Game\.")
            .And().DoNotResideInNamespace(Game + ".Content")
            .Should().NotHaveDependencyOnAny(Game + ".Content").GetResult();
        Assert.True(result.IsSuccessful, "rules using content: " + string.Join(", ", result.FailingTypes?.Select(t => t.FullName) ?? []));
    }

    [Fact]
    public void Every_game_folder_has_its_place_in_the_layers()
    {
        var unplaced = Folders().Where(f => f != "Content" && LayerOf(f) < 0).ToList();
        Assert.True(unplaced.Count == 0, "folders with no layer (add them to Layers): " + string.Join(", ", unplaced));
    }

    private static int LayerOf(string folder) => Array.FindIndex(Layers, layer => layer.Contains(folder));

    private static List<string> Folders() =>
        Types.InAssembly(Rules).That().ResideInNamespaceMatching(@"^Duskvale\.Game\.").GetTypes()
            .Select(t => t.ReflectionType.Namespace!.Substring(Game.Length + 1).Split('.')[0])
            .Distinct().OrderBy(f => f).ToList();

    private static IEnumerable<(string From, string To, List<string> Types)> Dependencies()
    {
        var folders = Folders();
        foreach (var from in folders)
        foreach (var to in folders)
        {
            if (from == to) continue;
            var users = Types.InAssembly(Rules).That().ResideInNamespaceMatching($@"^{Game}\.{from}(\.|$)")
                .And().HaveDependencyOnAny($"{Game}.{to}").GetTypes().Select(t => t.Name).ToList();
            if (users.Count > 0) yield return (from, to, users);
        }
    }
}
