using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>
/// A component whose calls take 16 bytes of a batch (their length, three bytes of framing and three
/// ints), as many as raw LiteNetLib's 16-byte messages, in each direction and on each channel; the
/// receiving copy counts them and checks that reliable ones come in order.
/// </summary>
public sealed class ThroughputProbe : NetBehaviour
{
    public long Received;
    public long OutOfOrder;
    private int _nextReliable;

    public void RpcReliable(int seq, int a, int b)
    {
        if (SendRpc(nameof(RpcReliable), seq, a, b)) return;
        CountReliable(seq);
    }

    [Channel(1)]
    public void RpcUnreliable(int seq, int a, int b)
    {
        if (SendRpc(nameof(RpcUnreliable), seq, a, b)) return;
        Received++;
    }

    public void CmdReliable(int seq, int a, int b)
    {
        if (SendCommand(nameof(CmdReliable), seq, a, b)) return;
        CountReliable(seq);
    }

    [Channel(1)]
    public void CmdUnreliable(int seq, int a, int b)
    {
        if (SendCommand(nameof(CmdUnreliable), seq, a, b)) return;
        Received++;
    }

    private void CountReliable(int seq)
    {
        if (seq != _nextReliable) OutOfOrder++;
        _nextReliable = seq + 1;
        Received++;
    }
}
