/*
 * Makes a steady, predictable flow of messages for other benches to measure. Update decides who
 * sends: the owning client goes through the command, the server sends straight to the RPC for
 * objects without a client, and Samples counts the RPC bodies run on this copy.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Bench;

/// <summary>A character's network load: transform samples on channel 1, and a health byte.</summary>
public sealed class BenchCharacter : NetBehaviour
{
    public float Phase;
    private double _nextSample = -1, _nextChange = -1;
    private byte _health = 100;

    [Sync]
    public byte Health { get => _health; set => SetSync(ref _health, value); }

    public int Samples;

    protected override void Update()
    {
        double now = Time.TimeSinceStart;
        // The first Update sets both clocks, spread by Phase: 0.5 gives a sample after 0.1 s and a
        // health change after 0.5 s.
        if (_nextSample < 0) { _nextSample = now + Phase * 0.2; _nextChange = now + Phase; }
        if (now >= _nextSample)
        {
            _nextSample += 0.2;
            var p = Transform.Position;
            if (IsLocalPlayer) CmdUpdateTransform(p, 90f);
            else if (IsServer && ConnectionToClient == null) RpcUpdateTransform(p, 90f);
        }
        if (IsServer && now >= _nextChange)
        {
            _nextChange += 1.0;
            // Alternates 100 and 99 so that each write is a real change of the synced value.
            Health = (byte)(Health == 100 ? 99 : 100);
        }
    }

    [Channel(1)]
    public void CmdUpdateTransform(Vector3 position, float rotationY)
    {
        // True means the call went out and ends here; otherwise the body runs in place and passes
        // the sample on.
        if (SendCommand(nameof(CmdUpdateTransform), position, rotationY)) return;
        RpcUpdateTransform(position, rotationY);
    }

    [Channel(1)]
    public void RpcUpdateTransform(Vector3 position, float rotationY)
    {
        if (SendRpc(nameof(RpcUpdateTransform), position, rotationY)) return;
        Samples++;
    }
}
