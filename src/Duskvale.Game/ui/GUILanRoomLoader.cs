using System.Net;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The list of games on the local network: each time its page shows (and on Refresh) it asks the
/// network through LAN discovery, collects the answers for <see cref="SearchSeconds"/> and draws a
/// row per host, top to bottom.
/// </summary>
public sealed class GUILanRoomLoader : Component
{
    public GameObject? LanRoomPrefab;
    public RectTransform? Canvas;
    public float SearchSeconds = 1f;
    /// <summary>Says that the search runs, or that nobody answered.</summary>
    public Text? StatusText;

    public const string SearchingText = "Looking for games on this network...", NoneText = "No game answered on this network";

    [NotCloned] public bool IsSearching;

    protected override void OnEnable()
    {
        if (World != null) Refresh();
    }

    public void Refresh()
    {
        var discovery = World!.GetOrAddSystem<LanDiscovery>();
        if (discovery.IsSearching) return;
        if (Canvas) PanelsManager.DestroyChildren(Canvas!.Transform);
        IsSearching = discovery.Search(hosts => DrawRooms(discovery, hosts), SearchSeconds);
        Status(IsSearching ? SearchingText : NoneText);
    }

    private void DrawRooms(LanDiscovery discovery, List<LanHostInfo> hosts)
    {
        IsSearching = false;
        // The page may have closed or the scene ended while the answers came in.
        if (!this || !Canvas || LanRoomPrefab == null) return;
        var t = Canvas!.Transform;
        PanelsManager.DestroyChildren(t);
        float h = LanRoomPrefab.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        DropSecondAddresses(hosts);
        for (int i = 0; i < hosts.Count; i++)
        {
            var go = World!.Instantiate(LanRoomPrefab, null, null, t);
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(5f, -h * i);
                rt.SizeDelta = new Vector2(Canvas.SizeDelta.X - 10f, rt.SizeDelta.Y);
            }
            go.GetComponent<GUILanRoom>()?.Show(hosts[i], discovery.PingMs(hosts[i]));
        }
        Status(hosts.Count == 0 ? NoneText : "");
    }

    /// <summary>
    /// A host with an IPv6 link-local address as well answers twice; the IPv4 answer of the same
    /// room and port stays, the link-local one goes (its address needs a zone to be joined).
    /// </summary>
    public static void DropSecondAddresses(List<LanHostInfo> hosts)
    {
        for (int i = hosts.Count - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hosts[i].Address, out var address) || !address.IsIPv6LinkLocal) continue;
            for (int j = 0; j < hosts.Count; j++)
            {
                if (j == i || hosts[j].Port != hosts[i].Port || hosts[j].MatchName != hosts[i].MatchName) continue;
                if (!IPAddress.TryParse(hosts[j].Address, out var other) || other.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork) continue;
                hosts.RemoveAt(i);
                break;
            }
        }
    }

    private void Status(string text)
    {
        if (StatusText) StatusText!.Content = text;
    }
}
