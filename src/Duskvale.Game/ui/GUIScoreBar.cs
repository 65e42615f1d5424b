using System.Globalization;
using Duskvale.Engine;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>One player's row on the scoreboard, showing the record as it was when the board was drawn.</summary>
public sealed class GUIScoreBar : Component
{
    // The row's name text keeps its designer name; the component's own object name stays reachable as GameObject.Name.
    public new Text? Name;
    public Text? Kills, Deads;

    [NotCloned] public PlayerData Player;

    // Written only when the record differs from what is shown: steady frames make no garbage.
    [NotCloned] private PlayerData _shown = new(int.MinValue, 0, "", 0, "");

    protected override void Start()
    {
        Show(Name, false);
        Show(Kills, false);
        Show(Deads, false);
    }

    protected override void Update()
    {
        if (Player != _shown)
        {
            _shown = Player;
            if (Name) Name!.Content = Player.Name;
            if (Kills) Kills!.Content = Player.Score.ToString(CultureInfo.InvariantCulture);
            if (Deads) Deads!.Content = Player.Dead.ToString(CultureInfo.InvariantCulture);
        }
        Show(Name, true);
        Show(Kills, true);
        Show(Deads, true);
    }

    private static void Show(Text? text, bool shown)
    {
        if (text && text!.GameObject.ActiveSelf != shown) text.GameObject.SetActive(shown);
    }
}
