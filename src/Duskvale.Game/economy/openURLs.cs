using Duskvale.Engine;

namespace Duskvale.Game.Economy;

/// <summary>
/// A link button: opens its link in the system browser, optionally pays a one-time reward, and,
/// with a key set, goes for good once used.
/// </summary>
#pragma warning disable CS8981 // the designer's name for it, lower case as it stands
public sealed class openURLs : Component
#pragma warning restore CS8981
{
    public const int LinkReward = 1000;

    /// <summary>The link: a setting, never built in.</summary>
    public string url = "";

    /// <summary>Key set to 1 once the link was opened; empty = the button stays.</summary>
    public string prefixDestroyUrl = "";

    protected override void Start()
    {
        if (prefixDestroyUrl.Length > 0 && World!.Prefs.GetInt(prefixDestroyUrl) == 1) Destroy(GameObject);
    }

    public void OpenURL()
    {
        World!.Links.Open(url);
        MarkUsed();
    }

    /// <summary>Opens the link and pays; without a key the reward can be taken again.</summary>
    public void OpenURLandReward()
    {
        if (Used) return;   // a second click before the button has gone
        World!.Links.Open(url);
        Wallet.AddMoney(World!, LinkReward);
        MarkUsed();
    }

    private bool Used => prefixDestroyUrl.Length > 0 && World!.Prefs.GetInt(prefixDestroyUrl) == 1;

    private void MarkUsed()
    {
        if (prefixDestroyUrl.Length == 0) return;
        Wallet.Write(World!, prefixDestroyUrl, 1);
        Destroy(GameObject);
    }
}
