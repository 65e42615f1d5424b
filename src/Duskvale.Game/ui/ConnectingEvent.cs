using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The overlay shown while a join is under way. A successful join leaves the menu scene, which
/// takes the overlay with it; one that gets nowhere within <see cref="Timeout"/> says so.
/// </summary>
public sealed class ConnectingEvent : Component
{
    public const string ConnectingText = "Connecting to server", TimeoutText = "Connecting Time out";

    public Text? TextInfo;
    public float Timeout = 10f;
    public GameObject? Preloading;
    [NotCloned] public float timeTemp;
    [NotCloned] public bool conneted;

    protected override void OnEnable()
    {
        if (Preloading) Preloading!.SetActive(true);
        conneted = false;
        timeTemp = World!.Clock.TimeSinceStart;
        if (TextInfo) TextInfo!.Content = ConnectingText;
    }

    protected override void Update()
    {
        if (conneted || World!.Clock.TimeSinceStart < timeTemp + Timeout) return;
        if (TextInfo) TextInfo!.Content = TimeoutText;
        if (Preloading) Preloading!.SetActive(false);
    }
}
