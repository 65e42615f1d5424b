/*
 * Covers the game manager's stored user name, its survival across scene loads, its level loading
 * and its quit and restart calls. Tests boot a world and reach the manager through the static
 * Korvo.gameManager, which refers to the world booted last. Tests of persistence boot twice over
 * the same storage, and the first world must be disposed before the second starts.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

public sealed class GameManagerTests
{
    [Fact]
    public void UserNameIsEmptyOnFirstRunAndSurvivesARestartOfTheStore()
    {
        // Stands in for the disk: both stores wrap this same dictionary, so what the first run
        // saved is there for the second.
        var disk = new Dictionary<string, PrefValue>();
        using (var first = TestWorlds.Booted("first run", new DiskBackedPrefsStore(disk)))
        {
            Assert.Equal("", Korvo.gameManager!.UserName);
            Korvo.gameManager.UserName = "Ann";
            // The name is set on the manager first, then UpdateProfile carries it to the
            // preferences.
            Korvo.gameManager.UpdateProfile();
        }

        using var second = TestWorlds.Booted("second run", new DiskBackedPrefsStore(disk));
        Assert.Equal("Ann", Korvo.gameManager!.UserName);
        Assert.Equal("Ann", second.Prefs.GetString(GameManager.UserNameKey));
    }

    [Fact]
    public void UserNameSurvivesARestartOfTheSqliteStore()
    {
        // The random part gives each run its own folder, so no database left by another run can
        // supply a name.
        string folder = Path.Combine(Path.GetTempPath(), "duskvale-game-tests-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, SqlitePrefsStore.FileName);
        try
        {
            using (TestWorlds.Booted("first run", new SqlitePrefsStore(file)))
            {
                Assert.Equal("", Korvo.gameManager!.UserName);
                Korvo.gameManager.UserName = "Ann";
                Korvo.gameManager.UpdateProfile();
            }
            // Declared inside the try block, so this world is disposed before the finally block
            // deletes the folder holding its database file.
            using var second = TestWorlds.Booted("second run", new SqlitePrefsStore(file));
            Assert.Equal("Ann", Korvo.gameManager!.UserName);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheNameIsReadWhenTheProfileFirstRunsNotWhenItIsCreated()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetString("user_name", "Bo");
        using var world = TestWorlds.Create(prefs: prefs);
        // Loads the scene without stepping, which leaves the manager created but its first update
        // still to come; the name is therefore empty until the step below.
        world.SceneManager.Load(GameContent.FirstScene);
        Assert.Equal("", Korvo.gameManager!.UserName);
        world.Step(TestWorlds.Frame);
        Assert.Equal("Bo", Korvo.gameManager.UserName);
    }

    [Fact]
    public void TheCoreObjectAndItsFlagsOutliveSceneLoads()
    {
        using var world = TestWorlds.Booted();
        // Neither value is a default, so finding them after the load shows that the same state
        // survived and was not created afresh.
        Korvo.gameManager!.IsPlaying = true;
        Korvo.gameManager.PlayerNetID = 7;
        TestWorlds.LoadScene(world, "duskvale", scene => scene.CreateObject("Ground"));

        var core = world.Find("GameManager");
        Assert.NotNull(core);
        // The object must sit in the persistent scene, which is what keeps it alive when the
        // active scene is replaced.
        Assert.Same(world.SceneManager.Persistent, core!.Scene);
        Assert.True(Korvo.gameManager!.IsPlaying);
        Assert.Equal(7, Korvo.gameManager.PlayerNetID);
        Assert.NotNull(Korvo.itemManager);
    }

    [Fact]
    public void StartLoadLevelLoadsTheSceneAsynchronouslyAndKeepsTheHandle()
    {
        using var world = TestWorlds.Booted();
        world.SceneManager.Register("duskvale", scene => scene.CreateObject("Ground"));
        Korvo.gameManager!.StartLoadLevel("duskvale");
        // The handle is taken before any frame runs and kept in a local, so its completion can be
        // checked after three frames.
        var load = Korvo.gameManager.loadingScene;
        Assert.NotNull(load);
        world.RunFrames(3);
        Assert.True(load!.IsDone);
        Assert.Equal("duskvale", world.SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void StartLoadLevelOfAnUnknownSceneChangesNothing()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Booted(log: log);
        Korvo.gameManager!.StartLoadLevel("nowhere");
        world.RunFrames(3);
        Assert.Null(Korvo.gameManager.loadingScene);
        Assert.Equal(BootScene.Name, world.SceneManager.ActiveScene.Name);
        // Exactly one error: the unknown scene is reported, but not again on the following frames.
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void LeavingOrRestartingWithoutTheSessionManagersKeepsTheGameRunning()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Booted(log: log);
        Korvo.gameManager!.IsPlaying = true;
        // No session managers are present in this world, so both calls must leave IsPlaying set
        // and log no error.
        Korvo.gameManager.QuitGame();
        Korvo.gameManager.RestartGame();
        world.Step(TestWorlds.Frame);
        Assert.True(Korvo.gameManager.IsPlaying);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
