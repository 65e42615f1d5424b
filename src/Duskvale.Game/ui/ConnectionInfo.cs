using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The connection form: address, port, room name, name filter and password, each written to the
/// session manager when its field's editing ends; the map it will host shows beside them.
/// </summary>
public sealed class ConnectionInfo : Component
{
    public InputField? PortText;
    public InputField? PaasswordText;
    public InputField? ServerIPText;
    public InputField? ServerNameText;
    public InputField? ServerNameFillterText;
    public Text? MapSelect;

    private GameNetwork? Session => World!.Registry.GameNetwork;

    protected override void Awake()
    {
        PortText?.OnEndEdit.AddListener(_ => SetPort(PortText));
        PaasswordText?.OnEndEdit.AddListener(_ => SetPassword(PaasswordText));
        ServerIPText?.OnEndEdit.AddListener(_ => SetServerIP(ServerIPText));
        ServerNameText?.OnEndEdit.AddListener(_ => SetServerName(ServerNameText));
        ServerNameFillterText?.OnEndEdit.AddListener(_ => SetServerNameFillter(ServerNameFillterText));
    }

    protected override void OnEnable()
    {
        if (Session is not { } s) return;
        if (MapSelect && MainMenuManager.menu(World!) is { } menu) MapSelect!.Content = menu.SceneStart;
        if (PortText) PortText!.Text = s.NetworkPort.ToString(CultureInfo.InvariantCulture);
        if (ServerIPText) ServerIPText!.Text = s.NetworkAddress;
        if (ServerNameText) ServerNameText!.Text = s.MatchName;
        if (ServerNameFillterText) ServerNameFillterText!.Text = s.HostNameFillter;
        if (PaasswordText) PaasswordText!.Text = s.HostPassword;
    }

    public void SetServerIP(InputField field)
    {
        if (Session is { } s && field) s.NetworkAddress = field.Text.Trim();
    }

    /// <summary>Only a whole decimal port number in range is taken; anything else keeps the port there was.</summary>
    public void SetPort(InputField field)
    {
        if (Session is not { } s || !field) return;
        if (int.TryParse(field.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= ushort.MaxValue)
            s.NetworkPort = port;
        else
            World!.Log.Info($"Port \"{field.Text}\" is not a port number; keeping {s.NetworkPort.ToString(CultureInfo.InvariantCulture)}");
    }

    public void SetServerName(InputField field)
    {
        if (Session is { } s && field) s.MatchName = field.Text;
    }

    public void SetServerNameFillter(InputField field)
    {
        if (Session is { } s && field) s.HostNameFillter = field.Text;
    }

    /// <summary>One password for both ends: the one this host asks for, and the one a join shows.</summary>
    public void SetPassword(InputField field)
    {
        if (Session is not { } s || !field) return;
        s.HostPassword = field.Text;
        s.JoinPassword = field.Text;
    }
}
