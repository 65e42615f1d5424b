using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The kill feed: a short list of lines under this object, the oldest at the top, each gone
/// <see cref="LifeTime"/> seconds after its push. A push beyond <see cref="ShowLimit"/> lines makes
/// the oldest expire at once. It enters itself in its world's registry for the score manager.
/// </summary>
public sealed class GUIKillBadgeManager : Component, IKillFeed, IRegisteredManager
{
    public const string KillTypeColour = "<color='#F0C200FF'>";

    /// <summary>Template of one line; its rectangle's size and its scale set the layout.</summary>
    public GUIKillBadge? killBadge;

    public float LifeTime = 5f;
    public int ShowLimit = 4;

    /// <summary>The lines shown, oldest first.</summary>
    [NotCloned] public List<GUIKillBadge> badgeList = new();

    // Entered at once, and again when the registry is filled after a scene load.
    protected override void Awake() => ((IRegisteredManager)this).Register(KorvoRegistry.Of(World!));

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Set<IKillFeed>(this);

    public void PushKillText(string killer, string victim, string killtype) =>
        PushText(killer + " " + KillTypeColour + killtype + "</color> " + victim);

    /// <summary>Adds a line whose text is exactly <paramref name="text"/>.</summary>
    public void PushText(string text)
    {
        if (!killBadge) return;
        var copy = World!.Instantiate(killBadge!.GameObject, Vector3.Zero, Quaternion.Identity, Transform);
        copy.SetActive(true);
        var badge = copy.GetComponent<GUIKillBadge>()!;
        if (badge.KillText) badge.KillText!.Content = text ?? "";
        badge.timeTemp = World.Clock.TimeSinceStart;
        badgeList.Add(badge);
        // Long past rather than 0: in the first seconds of a game a time of 0 would not be past yet.
        if (badgeList.Count > ShowLimit && badgeList[0]) badgeList[0].timeTemp = float.NegativeInfinity;
    }

    protected override void Update()
    {
        if (badgeList.Count == 0 || !killBadge) return;
        var template = killBadge!.GetComponent<RectTransform>();
        var size = template ? template!.Rect.Size : Vector2.Zero;
        var scale = killBadge.Transform.LocalScale;
        float now = World!.Clock.TimeSinceStart;
        for (int i = 0; i < badgeList.Count; i++)
        {
            var badge = badgeList[i];
            if (!badge) continue; // gone already: it stays listed, as the designer's lines do
            var rect = badge.GetComponent<RectTransform>();
            if (rect) rect!.AnchoredPosition = new Vector2(-0.5f * size.X, -(size.Y * i + 0.5f * size.Y));
            badge.Transform.LocalScale = scale;
            if (badge.timeTemp + LifeTime < now)
            {
                Destroy(badge.GameObject);
                badgeList.RemoveAt(i);
            }
        }
    }
}
