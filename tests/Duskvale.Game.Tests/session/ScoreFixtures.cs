/*
 * Sets up the two kill displays in a test world and reads the feed back. The feed and the popup
 * are built separately, and neither builder touches the other's objects. A feed has to be
 * registered in the world before its lines are read, because the reader goes through the registry
 * and not through the manager the builder returned.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.Tests.Session;

/// <summary>A kill feed of badge lines and the killer's popup, as a map's screen carries them.</summary>
internal static class ScoreFixtures
{
    public const float LineHeight = 24f;

    public static GUIKillBadgeManager AddKillFeed(World world)
    {
        var badge = GameObject.CreateTemplate("Kill Badge");
        badge.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(300f, LineHeight);
        var line = badge.AddComponent<GUIKillBadge>();
        line.KillText = badge.AddComponent<Text>();
        var feed = world.CreateObject("Kill Feed");
        feed.AddComponent<RectTransform>();
        var manager = feed.AddComponent<GUIKillBadgeManager>();
        manager.killBadge = line;
        return manager;
    }

    public static KillFeedPopup AddPopup(World world)
    {
        var root = world.CreateObject("Kill Popup");
        var popup = root.AddComponent<KillFeedPopup>();
        var frame = world.CreateObject("Frame");
        frame.Transform.SetParent(root.Transform, false);
        frame.AddComponent<RectTransform>();
        popup.KillCount = frame.AddComponent<Text>();
        popup.Frame = frame;
        // Hidden last, once the text is in place and the popup holds its references, so a test
        // starts with nothing shown.
        frame.SetActive(false);
        return popup;
    }

    public static string[] Lines(World world)
    {
        var feed = (GUIKillBadgeManager)world.Registry.Get<IKillFeed>()!;
        // Entries that test false are dropped before their text is read.
        return feed.badgeList.Where(b => b).Select(b => b.KillText!.Content).ToArray();
    }
}
