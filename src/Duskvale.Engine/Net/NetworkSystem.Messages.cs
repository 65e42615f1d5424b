namespace Duskvale.Engine.Net;

public sealed partial class NetworkSystem
{
    private readonly Dictionary<ushort, Action<NetworkConnection, NetworkReader>> _serverHandlers = new();
    private readonly Dictionary<ushort, Action<NetworkConnection, NetworkReader>> _clientHandlers = new();

    /// <summary>Handles custom message <paramref name="id"/> arriving at the server (the sender's connection is passed).</summary>
    public void RegisterServerHandler(ushort id, Action<NetworkConnection, NetworkReader> handler) => _serverHandlers[id] = handler;

    /// <summary>Handles custom message <paramref name="id"/> arriving at this client (its server connection is passed).</summary>
    public void RegisterClientHandler(ushort id, Action<NetworkConnection, NetworkReader> handler) => _clientHandlers[id] = handler;

    public void UnregisterServerHandler(ushort id) => _serverHandlers.Remove(id);

    public void UnregisterClientHandler(ushort id) => _clientHandlers.Remove(id);

    /// <summary>Sends a custom message reliably to one client (the host's own gets it at the next receive).</summary>
    public void SendToClient(NetworkConnection connection, ushort id, ReadOnlySpan<byte> payload = default)
    {
        if (!IsServer) { Logger.Warning($"Message {id} not sent: no server is running"); return; }
        var w = CustomMessage(id, payload);
        if (connection.IsLocal) QueueLocal(_localToClient, w);
        else SendTo(connection, 0, w, payload.Length);
        NetworkWriterPool.Return(w);
    }

    /// <summary>Sends a custom message reliably to every connected client.</summary>
    public void SendToAllClients(ushort id, ReadOnlySpan<byte> payload = default)
    {
        if (!IsServer) { Logger.Warning($"Message {id} not sent: no server is running"); return; }
        var w = CustomMessage(id, payload);
        for (int i = 0; i < _connectionList.Count; i++)
        {
            var c = _connectionList[i];
            if (c.IsLocal) QueueLocal(_localToClient, w);
            else SendTo(c, 0, w, payload.Length);
        }
        NetworkWriterPool.Return(w);
    }

    /// <summary>Sends a custom message reliably from this client to its server.</summary>
    public void SendToServer(ushort id, ReadOnlySpan<byte> payload = default)
    {
        if (ClientConnection == null) { Logger.Warning($"Message {id} not sent: not connected"); return; }
        var w = CustomMessage(id, payload);
        if (ClientConnection.IsLocal) QueueLocal(_localToServer, w);
        else SendTo(ClientConnection, 0, w, payload.Length);
        NetworkWriterPool.Return(w);
    }

    private static NetworkWriter CustomMessage(ushort id, ReadOnlySpan<byte> payload)
    {
        var w = NetworkWriterPool.Get();
        w.WriteByte((byte)MessageKind.Custom);
        w.WriteUShort(id);
        w.WriteRaw(payload);
        return w;
    }

    private void HandleCustom(NetworkConnection c, NetworkReader r, Dictionary<ushort, Action<NetworkConnection, NetworkReader>> handlers)
    {
        ushort id = r.ReadUShort();
        if (!r.Ok) { Drop(c, "a custom message", "truncated"); return; }
        if (!handlers.TryGetValue(id, out var handler)) { Drop(c, $"message {id}", "no handler for it"); return; }
        Traffic.PayloadBytesReceived += r.Remaining;
        handler(c, r);
    }
}
