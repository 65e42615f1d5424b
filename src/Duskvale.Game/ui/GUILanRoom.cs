using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>One host of the local network in the room list: its name, seats, ping and lock, and joining it.</summary>
public sealed class GUILanRoom : Component
{
    public Text? RoomName, Players, Ping;
    /// <summary>Shown when the host asks for a password.</summary>
    public GameObject? Lock;
    public Button? JoinButton;
    [NotCloned] public LanHostInfo? Host;

    protected override void Start() => JoinButton?.OnClick.AddListener(JoinRoom);

    /// <summary>Fills the row from a discovery answer; <paramref name="pingMs"/> below 0 means not measured.</summary>
    public void Show(LanHostInfo host, int pingMs)
    {
        Host = host;
        // The address tells apart two hosts of the same name (every host is "default" until named).
        string at = host.Address + ":" + host.Port.ToString(CultureInfo.InvariantCulture);
        if (RoomName) RoomName!.Content = host.MatchName.Length > 0 ? host.MatchName + "  <color=#9AA3AE>" + at + "</color>" : at;
        if (Players) Players!.Content = host.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + host.MatchSize.ToString(CultureInfo.InvariantCulture);
        if (Ping) Ping!.Content = pingMs < 0 ? "-" : pingMs.ToString(CultureInfo.InvariantCulture) + " ms";
        if (Lock) Lock!.SetActive(host.NeedsPassword);
    }

    /// <summary>Joins the host at its address and game port; a locked one asks for its password first unless the form holds one.</summary>
    public void JoinRoom()
    {
        var world = World!;
        if (Host == null || world.Registry.GameNetwork is not { } session) return;
        var menu = MainMenuManager.menu(world);
        if (menu == null) return;
        // A direct join: whatever internet match was chosen before is not this one.
        session.MatchSelected = null;
        session.NetworkAddress = Host.Address;
        session.NetworkPort = Host.Port;
        if (Host.NeedsPassword && session.JoinPassword.Length == 0)
        {
            menu.AskPassword("need password ", password =>
            {
                session.JoinPassword = password;
                menu.EnterGame(KorvoGameType.Connect);
            }, () => { });
            return;
        }
        menu.EnterGame(KorvoGameType.Connect);
    }
}
