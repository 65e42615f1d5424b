/*
 * Checks which objects and components the world's lookups return when some are disabled, inactive
 * or kept across scenes. Scene builds the same small world for each test, and the tests then
 * search it by name, by tag, by component type and through the parent chain. The Marker ids tell
 * apart components of one type, so a wrong match shows up by name. Expected lists are compared in
 * order, so they depend on the order in which Scene creates things.
 */
namespace Duskvale.Engine.Tests;

/// <summary>Finding objects by name and tag and components by type, active ones unless asked.</summary>
public class FindTests
{
    private sealed class Marker : Component { public string Id = ""; }

    /// <summary>
    /// Creation order is part of the expectations: "a" comes first, "hidden" is the second root,
    /// and "under" stops being a root once it is parented. Only "hidden" is switched off, so
    /// "under" is inactive through its parent alone. "keeper" carries no Marker, so it can't appear
    /// in the by-type results.
    /// </summary>
    private static World Scene()
    {
        var world = TestWorlds.New();
        var a = world.CreateObject("a");
        a.Tag = "Player";
        // The disabled marker is added before the enabled one, so a search that ignored Enabled
        // would meet "a-disabled" first and fail the test.
        var off = a.AddComponent<Marker>();
        off.Id = "a-disabled";
        off.Enabled = false;
        a.AddComponent<Marker>().Id = "a-enabled";
        var hidden = world.CreateObject("hidden");
        hidden.Tag = "Player";
        hidden.AddComponent<Marker>().Id = "hidden";
        var under = world.CreateObject("under");
        under.Transform.SetParent(hidden.Transform);
        under.AddComponent<Marker>().Id = "under";
        hidden.SetActive(false);
        var keeper = world.CreateObject("keeper");
        keeper.Tag = "Player";
        EngineObject.DontDestroyOnLoad(keeper);
        return world;
    }

    [Fact]
    public void ByNameAndTagOnlyActiveObjectsAreFound()
    {
        using var world = Scene();
        Assert.NotNull(world.Find("a"));
        Assert.Null(world.Find("hidden"));
        Assert.Null(world.Find("under"));                      // active itself, but under an inactive parent
        Assert.Same(world.Find("keeper"), GameObject.Find("keeper")); // surviving objects are found too
        Assert.Same(world.Find("a"), world.FindWithTag("Player"));  // scene objects before survivors
        var tagged = new List<GameObject>();
        world.FindAllWithTag("Player", tagged);
        Assert.Equal(new[] { "a", "keeper" }, tagged.ConvertAll(g => g.Name));
        Assert.Null(world.FindWithTag("Enemy"));
    }

    [Fact]
    public void ByTypeDisabledComponentsAndInactiveObjectsCountOnlyWhenAsked()
    {
        using var world = Scene();
        Assert.Equal("a-enabled", world.FindObjectOfType<Marker>()!.Id);
        Assert.Equal("a-disabled", world.FindObjectOfType<Marker>(includeInactive: true)!.Id);
        var active = new List<Marker>();
        world.FindObjectsOfType(active);
        Assert.Equal(new[] { "a-enabled" }, active.ConvertAll(m => m.Id));
        var all = new List<Marker>();
        world.FindObjectsOfType(all, includeInactive: true);
        Assert.Equal(new[] { "a-disabled", "a-enabled", "hidden", "under" }, all.ConvertAll(m => m.Id));
    }

    [Fact]
    public void ComponentLookupsSearchChildrenAndParents()
    {
        using var world = Scene();
        // Reached by index because Find doesn't return inactive objects.
        var hidden = world.SceneManager.ActiveScene.RootObjects[1];
        var under = hidden.Transform.GetChild(0).GameObject;
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Equal("hidden", hidden.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Equal(new[] { "hidden", "under" }, Array.ConvertAll(hidden.GetComponentsInChildren<Marker>(true), m => m.Id));
        // The upward search needs no flag here, although "under" is inactive through its parent.
        Assert.Equal("under", under.GetComponentInParent<Marker>()!.Id);
        // No frame is stepped after Destroy, so the next lookup must already pass over the
        // destroyed marker and go on to the parent.
        EngineObject.Destroy(under.GetComponent<Marker>());
        Assert.Equal("hidden", under.GetComponentInParent<Marker>()!.Id);
        // The search starts at the object itself: it yields the Transform of "under", whose parent
        // is "hidden".
        Assert.Same(hidden.Transform, under.GetComponentInParent<Transform>()!.Parent);
    }
}
