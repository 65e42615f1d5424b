namespace Duskvale.Engine.Net;

/// <summary>
/// Simulated network faults of the in-process transport. Loss, delay and jitter (which reorders)
/// apply to channel 1 only; channel 0 gets <see cref="ReliableDelaySeconds"/> and stays complete and in order.
/// The same seed gives the same faults.
/// </summary>
public sealed class LinkConditions
{
    public int Seed { get; init; } = 1;

    /// <summary>Chance, 0 to 1, that a channel-1 datagram is lost.</summary>
    public double UnreliableLoss { get; init; }

    public double UnreliableDelaySeconds { get; init; }

    /// <summary>Extra random delay of up to this many seconds per channel-1 datagram; reorders them.</summary>
    public double UnreliableJitterSeconds { get; init; }

    public double ReliableDelaySeconds { get; init; }

    /// <summary>
    /// Channel-0 datagrams the link carries a second in each direction (0: no limit); the rest wait
    /// in the sender's reliable queue, as on a slow or congested path.
    /// </summary>
    public double ReliableDatagramsPerSecond { get; init; }

    /// <summary>Largest datagram the link carries as one packet (0: no limit); see <see cref="InProcessTransport.MaxUnfragmentedBytes"/>.</summary>
    public int MaxUnfragmentedBytes { get; init; }
}
