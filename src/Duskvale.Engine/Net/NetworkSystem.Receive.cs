/*
 * Turns received bytes into handler calls, both for datagrams from the transport and for messages
 * the host queued to itself. ReceiveDatagram cuts a datagram into length-prefixed messages,
 * HandleSafely decodes the first byte and picks the server or client switch, and the Handle
 * methods parse the body. ReadTarget relies on the nibble and channel that HandleSafely stored
 * just before, so it has meaning only inside that call. Refused input is logged through Drop or
 * merely counted, and FloodCheck holds remote senders to a message rate. The host's own messages
 * take a shorter path: DeliverLocalMessages hands them straight to HandleCustom.
 */
namespace Duskvale.Engine.Net;

public sealed partial class NetworkSystem
{
    /// <summary>
    /// Repointed at each message in turn, so a handler must take what it needs before it returns.
    /// </summary>
    private readonly NetworkReader _reader = new();
    private readonly NetworkReader _localReader = new();
    /// <summary>
    /// High four bits of the current message's first byte. HandleSafely sets it and ReadTarget
    /// reads it as the component index.
    /// </summary>
    private int _componentNibble;
    /// <summary>
    /// Channel of the current message. ReadTarget uses it to tell a late sample on channel 1 from a
    /// real error.
    /// </summary>
    private int _receiveChannel;
    private double _lastDropFlush;
    /// <summary>
    /// Each queue holds messages back to back, each behind its length. DeliverLocal swaps the spare
    /// in for the queue it empties, so the three writers change roles and cannot be readonly.
    /// </summary>
    private NetworkWriter _localToClient = new(256), _localToServer = new(256), _localSpare = new(256);

    /// <summary>Splits a datagram into its messages and handles each; nothing here throws out.</summary>
    internal void ReceiveDatagram(NetworkConnection c, ArraySegment<byte> datagram, int channel)
    {
        // Every datagram counts toward the flood limit, whatever it holds (its first message
        // included); one beyond the limit is not even read.
        if (IsServer && !FloodCheck(c)) { c.Drops.CountQuietly(); return; }
        // With MaxMessageBytes at 1000, a datagram of 1016 bytes passes and one of 1017 is dropped
        // whole.
        if (datagram.Count > Settings.MaxMessageBytes + 16)
        {
            Drop(c, $"a datagram of {datagram.Count} bytes", "over the size limit");
            return;
        }
        // Read in place: the transport's buffer stays valid for the whole call.
        var buffer = datagram.Array!;
        if (!ReferenceEquals(_reader.System, this)) _reader.System = this;
        int pos = datagram.Offset, end = datagram.Offset + datagram.Count;
        bool first = true;
        // The connection is tested again before each message, because handling one (or the flood
        // check) may disconnect the sender. The rest is then left unread.
        while (pos < end && c.IsConnected)
        {
            int start = pos;
            int length = ReadLength(buffer, ref start, end);
            // Zero is refused along with -1, so a message has at least its kind byte. After a bad
            // length the next boundary is unknown, hence the whole rest goes.
            if (length <= 0 || length > end - start)
            {
                Drop(c, "the rest of a datagram", "malformed message length");
                return;
            }
            // Moved on before handling, so a message that is skipped or read only in part cannot
            // shift the start of the next one.
            pos = start + length;
            Traffic.MessagesReceived++;
            // The first message was counted by the check at the top. A datagram of three messages
            // thus counts three: one there and two here.
            if (IsServer && !first && !FloodCheck(c)) { c.Drops.CountQuietly(); continue; }
            first = false;
            _reader.SetBuffer(buffer, start, length);
            HandleSafely(c, _reader, channel);
        }
    }

    // A message's length: seven bits a byte, one byte for most; -1 when it runs past the end or past 2^28.
    private static int ReadLength(byte[] buffer, ref int pos, int end)
    {
        // The low group comes first: bytes 0xAC 0x02 give 0x2C + (0x02 << 7) = 44 + 256 = 300. At
        // most four bytes are taken, so the value stays below 2^28 and cannot turn negative.
        int value = 0;
        for (int shift = 0; shift < 28 && pos < end; shift += 7)
        {
            byte b = buffer[pos++];
            value |= (b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        return -1;
    }

    /// <summary>
    /// Catches what a handler throws, so the caller can go on with the next message of the
    /// datagram.
    /// </summary>
    private void HandleSafely(NetworkConnection c, NetworkReader r, int channel)
    {
        try
        {
            // The byte holds the kind in its low half and the component in its high half: 0x31 is
            // kind 1, component 3.
            byte first = r.ReadByte();
            var kind = (MessageKind)(first & 0x0F);
            _componentNibble = first >> 4;
            _receiveChannel = channel;
            bool targetsComponent = kind is MessageKind.Command or MessageKind.Rpc or MessageKind.Target or MessageKind.SyncUpdate;
            // Kinds without a component must have a zero high half. Otherwise the whole byte
            // becomes the kind (0x31 is reported as 49) and falls to the default case.
            if (!targetsComponent && _componentNibble != 0) kind = (MessageKind)first; // unknown: reported whole
            if (IsServer) HandleOnServer(c, r, kind);
            else HandleOnClient(c, r, kind);
        }
        catch (Exception ex)
        {
            Logger.Error($"Exception while handling a message from {c}: {ex}");
        }
        finally
        {
            // HandleCall clears this itself, but not when the invoked method throws.
            _dispatchArmed = false;
        }
    }

    /// <summary>
    /// On a host IsServer is true as well, so its datagrams are read as coming from clients.
    /// </summary>
    private void HandleOnServer(NetworkConnection c, NetworkReader r, MessageKind kind)
    {
        switch (kind)
        {
            case MessageKind.Command: HandleCall(c, r, CallKind.Command); break;
            case MessageKind.Custom: HandleCustom(c, r, _serverHandlers); break;
            case MessageKind.Ready:
                if (!r.AtEnd) { Drop(c, "a ready message", "unexpected bytes"); break; }
                // With no AcceptReady set, every connection is let in. A refusal changes nothing,
                // so the client may send ready again later.
                if (AcceptReady != null && !AcceptReady(c)) { Drop(c, "a ready message", "the connection is not let in yet"); break; }
                SetClientReady(c);
                break;
            default: Drop(c, $"a message of kind {(byte)kind}", "not accepted by a server"); break;
        }
    }

    private void HandleOnClient(NetworkConnection c, NetworkReader r, MessageKind kind)
    {
        switch (kind)
        {
            case MessageKind.Rpc: HandleCall(c, r, CallKind.Rpc); break;
            case MessageKind.Target: HandleCall(c, r, CallKind.Target); break;
            case MessageKind.SyncUpdate: HandleSync(c, r); break;
            case MessageKind.Spawn: HandleSpawn(c, r); break;
            case MessageKind.Despawn: HandleDespawn(c, r); break;
            case MessageKind.Owner: HandleOwner(c, r); break;
            case MessageKind.Custom: HandleCustom(c, r, _clientHandlers); break;
            default: Drop(c, $"a message of kind {(byte)kind}", "not accepted by a client"); break;
        }
    }

    /// <summary>
    /// The reason is also the key by which ShouldLog holds lines back. Keep it a fixed text and put
    /// names and ids in the first part, or each line would count as a new reason.
    /// </summary>
    private void Drop(NetworkConnection c, string what, string reason)
    {
        if (!c.Drops.ShouldLog(reason, World.Clock.UnscaledTimeDouble, out int heldBack)) return;
        Logger.Warning(heldBack == 0
            ? $"Dropped {what} from {c}: {reason}"
            : $"Dropped {what} from {c}: {reason} (and {heldBack} more for this reason in the second before)");
    }

    // Once a second: what each connection's drop lines held back and no later line reported.
    private void FlushDropLogs()
    {
        double now = World.Clock.UnscaledTimeDouble;
        if (now - _lastDropFlush < 1.0) return;
        _lastDropFlush = now;
        for (int i = 0; i < _connectionList.Count; i++) _connectionList[i].Drops.Flush(now, Logger, _connectionList[i]);
        if (ClientConnection != null && !IsServer) ClientConnection.Drops.Flush(now, Logger, ClientConnection);
    }

    private static string Describe(CallKind kind) => kind switch
    {
        CallKind.Command => "a command",
        CallKind.Rpc => "an Rpc call",
        _ => "a Target call",
    };

    /// <summary>
    /// Finds the object and component a message is for. On failure it has already reported or
    /// counted the drop, so callers just return. When the result is not null, behaviour is set too,
    /// which the callers' null-forgiving use relies on.
    /// </summary>
    private NetworkIdentity? ReadTarget(NetworkConnection c, NetworkReader r, string what, out NetBehaviour? behaviour)
    {
        behaviour = null;
        ulong id = r.ReadVarUInt();
        // Indexes 0 to 14 fit in the nibble. 15 means a byte follows: component 20 arrives as
        // nibble 15 and then the byte 20.
        int index = _componentNibble < 15 ? _componentNibble : r.ReadByte();
        if (!r.Ok) { Drop(c, what, "truncated"); return null; }
        // The range is tested before the cast, since 2^32 + 5 would otherwise be cut to 5 and name
        // another object.
        var identity = id <= uint.MaxValue ? FindSpawned((uint)id) : null;
        if (identity == null)
        {
            // A client is sent an object only while it is in view: a sample that was on its way as the
            // object left, or that overtook its spawn, is no fault of the server's.
            if (!IsServer && _receiveChannel == 1 && id != 0 && id <= uint.MaxValue) c.Drops.CountQuietly();
            else Drop(c, $"{what} for object {id}", "unknown object");
            return null;
        }
        var list = identity.BehaviourList;
        if (index >= list.Count) { Drop(c, $"{what} for \"{identity.Name}\"", $"no component {index}"); return null; }
        behaviour = list[index];
        return identity;
    }

    private void HandleCall(NetworkConnection c, NetworkReader r, CallKind kind)
    {
        var identity = ReadTarget(c, r, Describe(kind), out var behaviour);
        if (identity == null) return;
        ulong id = r.ReadVarUInt();
        if (!r.Ok) { Drop(c, $"{Describe(kind)} for \"{identity.Name}\"", "truncated"); return; }
        var method = behaviour!.Info.FindSlot(id);
        // The id alone is not enough: the kind must match too, so a command message cannot run an
        // Rpc method.
        if (method == null || method.Kind != kind)
        {
            Drop(c, $"{Describe(kind)} with id {id} for {behaviour.GetType().Name} on \"{identity.Name}\"", "unknown call");
            return;
        }
        // Only the owning connection may send commands, so an object without an owner takes none.
        if (kind == CallKind.Command && !ReferenceEquals(identity.ConnectionToClient, c))
        {
            Drop(c, $"command {method.Name} on \"{identity.Name}\"", "the sender does not own the object");
            return;
        }
        // Measured now, because Invoke moves the reader through the arguments.
        int payload = r.Remaining;
        if (!ReferenceEquals(_dispatchBehaviour, behaviour)) _dispatchBehaviour = behaviour;
        if (!ReferenceEquals(_dispatchMethod, method)) _dispatchMethod = method;
        // Set just before the call and cleared right after. The two fields above keep their
        // values, so the flag tells whether they describe a running dispatch.
        _dispatchArmed = true;
        bool ran = method.Invoke(behaviour, r, c);
        _dispatchArmed = false;
        if (!ran)
        {
            Drop(c, $"{Describe(kind)} {method.Name} on \"{identity.Name}\"", "its arguments do not match the method");
            return;
        }
        Traffic.PayloadBytesReceived += payload;
    }

    /// <summary>
    /// Goes over the values twice: once only to skip them and check their form, then to apply them.
    /// A malformed update therefore changes no field.
    /// </summary>
    private void HandleSync(NetworkConnection c, NetworkReader r)
    {
        var identity = ReadTarget(c, r, "a field update", out var behaviour);
        if (identity == null) return;
        ulong mask = r.ReadVarUInt();
        var fields = behaviour!.Info.SyncFields;
        // With three fields, mask 0b1000 shifted right by 3 leaves 1 and is refused. The test for
        // 64 is needed because C# takes a ulong shift by 64 as a shift by 0, which would refuse
        // every mask.
        if (!r.Ok || mask == 0 || (fields.Length < 64 && mask >> fields.Length != 0))
        {
            Drop(c, $"a field update for \"{identity.Name}\"", "unknown fields");
            return;
        }
        int start = r.Position;
        for (int f = 0; f < fields.Length; f++)
            if ((mask & (1UL << f)) != 0) fields[f].Skip(r);
        if (!r.Ok || !r.AtEnd)
        {
            Drop(c, $"a field update for \"{identity.Name}\"", "malformed values");
            return;
        }
        Traffic.PayloadBytesReceived += r.Position - start;
        r.Position = start;
        // Values carry no field numbers, so they must be read in ascending field order, as in the
        // pass above.
        for (int f = 0; f < fields.Length; f++)
        {
            if ((mask & (1UL << f)) == 0) continue;
            ApplyField(behaviour, fields[f], r, fromUpdate: true);
        }
    }

    private void HandleOwner(NetworkConnection c, NetworkReader r)
    {
        ulong id = r.ReadVarUInt();
        byte flags = r.ReadByte();
        // An owner message has just the authority and local-player bits, so 3 is the highest
        // value.
        if (!r.Ok || !r.AtEnd || flags > 3) { Drop(c, "an owner message", "malformed"); return; }
        var identity = id <= uint.MaxValue ? FindSpawned((uint)id) : null;
        if (identity == null) { Drop(c, $"an owner message for object {id}", "unknown object"); return; }
        ApplyOwnership(identity, flags);
    }

    private void HandleDespawn(NetworkConnection c, NetworkReader r)
    {
        ulong id = r.ReadVarUInt();
        byte flags = r.ReadByte();
        // Flag 1 means destroy. Flag 0 means the object only left this client and, if it belongs
        // to a scene, is kept for a later spawn.
        if (!r.Ok || !r.AtEnd || flags > 1) { Drop(c, "a despawn message", "malformed"); return; }
        if (id > uint.MaxValue) { Drop(c, $"a despawn message for object {id}", "unknown object"); return; }
        // Already gone here (unloaded with its scene while this client was not ready), or never sent.
        var identity = FindSpawned((uint)id);
        if (identity != null) RemoveOnClient(identity, destroy: flags == 1);
    }

    /// <summary>
    /// Counts one message and returns whether it may be handled. Messages over the limit are
    /// counted as well, and the local connection is exempt.
    /// </summary>
    private bool FloodCheck(NetworkConnection c)
    {
        if (c.IsLocal) return true;
        double now = World.Clock.UnscaledTimeDouble;
        int limit = Settings.MaxMessagesPerSecond;
        // No timer closes a window: the first message that comes a second or more after its start
        // does, and it also judges the count.
        if (now - c.FloodWindowStart >= 1.0)
        {
            // Strikes count flooded windows in a row. With a limit of 100, windows of 250, 300 and
            // 80 messages give 1, 2 and then 0.
            c.FloodStrikes = c.FloodCount > limit ? c.FloodStrikes + 1 : 0;
            c.FloodWindowStart = now;
            c.FloodCount = 0;
            c.FloodLogged = false;
            if (c.FloodStrikes >= Settings.FloodSecondsBeforeDisconnect)
            {
                Logger.Warning($"Disconnecting {c}: it keeps flooding");
                DisconnectConnection(c, "Flooding");
                return false;
            }
        }
        c.FloodCount++;
        // With a limit of 100, the 100th message still passes and the 101st is the first one
        // refused.
        if (c.FloodCount <= limit) return true;
        if (!c.FloodLogged)
        {
            c.FloodLogged = true;
            Logger.Warning($"{c} sends more than {limit} messages a second: dropping the excess");
        }
        return false;
    }

    // ---- the host's own connection ------------------------------------------------------------

    private static void QueueLocal(NetworkWriter queue, NetworkWriter message)
    {
        // The length lets DeliverLocal find the boundaries. The bytes are copied, so the caller
        // may return its writer to the pool at once.
        queue.WriteVarUInt((ulong)message.Position);
        queue.WriteRaw(message.Written);
    }

    private void DeliverLocalMessages()
    {
        if (_localConnection == null) return;
        // The server's queue goes first, so a reply its handlers send to the local client is
        // delivered by the next line in the same call.
        DeliverLocal(ref _localToServer, toServer: true);
        DeliverLocal(ref _localToClient, toServer: false);
    }

    private void DeliverLocal(ref NetworkWriter queue, bool toServer)
    {
        if (queue.Position == 0) return;
        // Swap first: handlers may queue more, which waits for the next frame.
        var batch = queue;
        // Assigns the field itself through the ref parameter. The spare is empty, as each batch is
        // reset after its delivery.
        queue = _localSpare;
        _localSpare = batch;
        var r = _localReader;
        r.System = this;
        int pos = 0, end = batch.Position;
        // A handler may end the local connection, and the rest of the batch is then discarded.
        while (pos < end && _localConnection != null)
        {
            // The reader first spans the whole rest to read the length, then is narrowed to that
            // one message so a handler cannot read into the next.
            r.SetBuffer(batch.Buffer, pos, end - pos);
            int length = (int)r.ReadVarUInt();
            int start = r.Position;
            pos = start + length;
            r.SetBuffer(batch.Buffer, start, length);
            try
            {
                // Passes over the kind byte, since everything in these queues is handled as a
                // custom message.
                r.ReadByte();
                HandleCustom(_localConnection, r, toServer ? _serverHandlers : _clientHandlers);
            }
            catch (Exception ex)
            {
                Logger.Error($"Exception while handling a local message: {ex}");
            }
        }
        batch.Reset();
    }
}
