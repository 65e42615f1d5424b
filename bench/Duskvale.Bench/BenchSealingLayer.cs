using System.Net;
using Duskvale.Engine.Net;
using LiteNetLib.Layers;

namespace Duskvale.Bench;

/// <summary>
/// The engine transport's sealing (AES-GCM, its 14 bytes a datagram) with keys fixed in advance,
/// so raw LiteNetLib pays the same per-datagram cost and packet size as the engine's transport
/// and a comparison shows the engine's own work. Both ends seal everything, handshake included.
/// </summary>
internal sealed class BenchSealingLayer : PacketLayerBase
{
    private static readonly byte[] Key = new byte[32];
    private readonly DatagramCipher _send, _receive;

    public BenchSealingLayer(bool server) : base(DatagramCipher.Overhead)
    {
        _send = new DatagramCipher(Key, server ? 1u : 2u);
        _receive = new DatagramCipher(Key, server ? 2u : 1u);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        length = _receive.Open(data.AsSpan(0, length), out int plain) == DatagramCipher.OpenResult.Ok ? plain : 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (offset + length + DatagramCipher.Overhead > data.Length) { length = 0; return; }
        length = _send.Seal(data.AsSpan(offset), length);
    }
}
