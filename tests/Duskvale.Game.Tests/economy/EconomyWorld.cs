/*
 * Gives the economy tests one small world with what they share: a balance text, a clock they can
 * set, a captured log and shortcuts to preferences, widgets and frames. The constructor installs
 * the clock and creates the balance text before any widget exists, so code under test finds both.
 * Tests set up their objects, advance time with Frame or RunSeconds, and dispose the helper, which
 * disposes the world.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests;

/// <summary>A headless world with the balance text on screen, a settable local clock and a captured log.</summary>
internal sealed class EconomyWorld : IDisposable
{
    public readonly CapturingLogSink Log = new();
    public readonly World World;
    public readonly Text MoneyText;
    public readonly FakeLocalClock Clock = new(new DateTime(2031, 3, 5, 12, 0, 0));

    public EconomyWorld()
    {
        World = TestWorlds.Create(log: Log);
        World.LocalClock = Clock;
        // The text is found by its object name and not handed to the code under test, so the name
        // must match the shared key.
        MoneyText = World.CreateObject(EconomyKeys.MoneyText).AddComponent<Text>();
    }

    public int Money
    {
        get => World.Prefs.GetInt(EconomyKeys.Money);
        // Sets the stored balance only; MoneyText changes when the code under test refreshes it.
        set => World.Prefs.SetInt(EconomyKeys.Money, value);
    }

    public int Pref(string key) => World.Prefs.GetInt(key);

    public T Add<T>(string name = "Widget") where T : Component, new() => World.CreateObject(name).AddComponent<T>();

    public Text NewText(string name = "Text") => World.CreateObject(name).AddComponent<Text>();

    public void Frame(int frames = 1) => World.RunFrames(frames, TestWorlds.Frame);

    /// <summary>
    /// Rounds up so that at least the asked time passes: with frames of 0.02 s, 0.05 s becomes 3
    /// frames.
    /// </summary>
    public void RunSeconds(float seconds) => Frame((int)MathF.Ceiling(seconds / TestWorlds.Frame));

    /// <summary>The advert object "ADS" on the desktop's stand-in, its launch step kept from loading a menu.</summary>
    public ads_go AddAdverts()
    {
        var ads = World.CreateObject(ads_go.ObjectName).AddComponent<ads_go>();
        // Must be cleared before the first frame, when the launch step could otherwise load the
        // menu scene.
        ads.LaunchScene = "";
        Frame();
        return ads;
    }

    /// <summary>
    /// Valid only while the world still has its desktop provider; after a test installs another,
    /// the cast throws.
    /// </summary>
    public DesktopAdverts Desktop => (DesktopAdverts)World.Adverts;

    public void Dispose() => World.Dispose();
}

internal sealed class FakeLocalClock : ILocalClock
{
    public FakeLocalClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }
}
