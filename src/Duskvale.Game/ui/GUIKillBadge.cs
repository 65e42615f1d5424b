using Duskvale.Engine;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>One line of the kill feed: its text and when it was pushed.</summary>
public sealed class GUIKillBadge : Component
{
    public Text? KillText;

    /// <summary>Seconds since the game started at the push; set long past, the line expires on the next frame.</summary>
    [NotCloned] public float timeTemp;
}
