using Duskvale.Engine;
using Duskvale.Engine.UI;
using Duskvale.Engine.Net;

namespace Duskvale.Desktop;

/// <summary>The world of one run, set up from the launch options with its scenes registered and the first one loaded.</summary>
internal static class GameSession
{
    public static World CreateWorld(LaunchOptions options, SceneCatalog catalog, IClipboard? clipboard = null)
    {
        var world = new World(new WorldOptions
        {
            Name = options.Profile,
            Profile = options.Profile,
            Prefs = PrefsStoreFactory.Create(options.Profile),
            Headless = options.Headless,
            Seed = options.Seed,
            Clipboard = clipboard,
        });
        world.MakeCurrent();
        InputSystem.Of(world);
        world.GetOrAddSystem<RenderSettings>().ShadowsEnabled = !options.NoShadows;
        RenderRegistry.Of(world);
        AudioSystem.Of(world);
        GameNetworkSettings.ApplyTo(world.GetOrAddSystem<NetworkSystem>().Settings);
        // A window shows a loading screen while the walkable surface comes in on a worker thread;
        // a host builds it before its first frame. Both keep it for the next start.
        var navigation = world.GetOrAddSystem<NavigationSystem>();
        navigation.BuildsInBackground = !options.Headless;
        navigation.CacheFolder = Path.Combine(DataFolders.CacheRoot, "navigation");
        catalog.RegisterAll(world.SceneManager);
        // A session starts from the core object; the session manager then loads the lobby and the map.
        world.SceneManager.Load(options.Session == SessionKind.None ? options.Scene : BootScene.Name);
        return world;
    }
}
