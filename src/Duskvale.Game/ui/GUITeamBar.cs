using Duskvale.Engine;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>A team's header on the scoreboard.</summary>
public sealed class GUITeamBar : Component
{
    public Text? TeamName;
}
