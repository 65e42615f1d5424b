using System.Globalization;
using Duskvale.Engine;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>The killer's own popup: "Kill" and his kills in the round, for <see cref="Duration"/> seconds after the last one.</summary>
public sealed class KillFeedPopup : Component, IKillPopup, IRegisteredManager
{
    public GameObject? Frame;
    public Text? KillCount;
    public float Duration = 3f;
    [NotCloned] public float timeTmp;

    // Entered at once, and again when the registry is filled after a scene load.
    protected override void Awake() => ((IRegisteredManager)this).Register(KorvoRegistry.Of(World!));

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Set<IKillPopup>(this);

    public void Kill(string victim, string killer, int killcount, string killtype)
    {
        if (KillCount) KillCount!.Content = "Kill " + killcount.ToString(CultureInfo.InvariantCulture);
        timeTmp = World!.Clock.TimeSinceStart;
        if (Frame) Frame!.SetActive(true);
    }

    protected override void Update()
    {
        if (Frame && Frame!.ActiveSelf && World!.Clock.TimeSinceStart >= timeTmp + Duration) Frame.SetActive(false);
    }
}
