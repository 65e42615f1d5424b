using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Game.UI;

/// <summary>One internet match of the room list: its name and seats, and joining it.</summary>
public sealed class GUIGameRoom : Component
{
    public Text? RoomName;
    [NotCloned] public MatchDescription? Match;
    /// <summary>The row's own join button, bound to this copy when it first runs.</summary>
    public Button? JoinButton;

    protected override void Start() => JoinButton?.OnClick.AddListener(JoinRoom);

    /// <summary>"Night Raid Players 3/8 is Private": what a row says of its match.</summary>
    public static string RowText(MatchDescription match) =>
        match.Name + " Players " + match.CurrentSize.ToString(CultureInfo.InvariantCulture) + "/" +
        match.MaxSize.ToString(CultureInfo.InvariantCulture) + (match.IsPrivate ? " is Private" : "");

    /// <summary>Joins the match; the session manager asks for the password of a private one first.</summary>
    public void JoinRoom()
    {
        var world = World!;
        if (Match == null) return;
        world.Registry.GameNetwork?.MatchSelect(Match);
        MainMenuManager.menu(world)?.EnterGame(KorvoGameType.Connect);
    }
}
