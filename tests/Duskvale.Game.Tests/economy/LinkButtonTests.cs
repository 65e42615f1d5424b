/*
 * Presses link buttons in a small economy world and checks the opened links, the balance and the
 * key stored for a used button. A recording opener takes the place of the world's link opener, so
 * a press only adds the link to a list. Button makes a component, gives it a link and a key and
 * runs a frame, in which a button whose key is already stored can remove itself.
 */
namespace Duskvale.Game.Tests;

/// <summary>Link buttons: the link goes to the opener, the reward is paid once when the button has a key, and a used button stays away.</summary>
public sealed class LinkButtonTests : IDisposable
{
    private readonly EconomyWorld _w = new();
    private readonly List<string> _opened = new();

    public LinkButtonTests() => _w.World.Links = new RecordingLinks(_opened);

    public void Dispose() => _w.Dispose();

    private openURLs Button(string key)
    {
        var link = _w.Add<openURLs>("Link");
        link.url = "https://duskvale.example/";
        link.prefixDestroyUrl = key;
        // The fields are set after the component is added, so the frame has to come last for the
        // button to see its key.
        _w.Frame();
        return link;
    }

    [Fact]
    public void The_reward_link_pays_once_and_its_button_goes_for_good()
    {
        var link = Button("link_news");
        link.OpenURLandReward();
        // The second press comes before any frame has removed the button, so the stored key alone
        // has to stop both the link and the 1000 coins.
        link.OpenURLandReward();
        Assert.Equal(new[] { "https://duskvale.example/" }, _opened);
        Assert.Equal((1000, 1), (_w.Money, _w.Pref("link_news")));
        Assert.Equal("1000", _w.MoneyText.Content);
        _w.Frame();
        Assert.False(link);

        // A new button with the same key finds the stored 1 and goes without being pressed.
        var again = Button("link_news");
        _w.Frame();
        Assert.False(again);
    }

    [Fact]
    public void Without_a_key_the_button_stays_and_the_reward_can_be_taken_again()
    {
        var link = Button("");
        link.OpenURLandReward();
        link.OpenURLandReward();
        link.OpenURL();
        _w.Frame();
        Assert.True(link);
        // Two rewarded presses pay 1000 each. The plain OpenURL adds a third opened link but no
        // money.
        Assert.Equal(2000, _w.Money);
        Assert.Equal(3, _opened.Count);
    }

    [Fact]
    public void A_plain_link_with_a_key_goes_once_opened()
    {
        var link = Button("link_site");
        link.OpenURL();
        _w.Frame();
        Assert.False(link);
        Assert.Equal((0, 1), (_w.Money, _w.Pref("link_site")));
    }

    private sealed class RecordingLinks(List<string> opened) : ILinkOpener
    {
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }
}
