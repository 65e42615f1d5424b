using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Session;

/// <summary>The parts of one lobby row, which the lobby screen hands to the row's player.</summary>
public sealed class LobbyRow : Component
{
    public Text? NameText;
    public Text? Status;
    public Button? RemoveButton;
}
