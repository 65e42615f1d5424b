namespace Duskvale.Engine.Net;

/// <summary>One synchronised property of a replicated component type, with its compiled accessors.</summary>
internal sealed class SyncField
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    public required int Channel { get; init; }

    /// <summary>Names another replicated object (an identity, its object or one of its components).</summary>
    public bool IsReference { get; init; }
    public required Action<NetBehaviour, NetworkWriter> Write { get; init; }

    /// <summary>Reads a value and drops it: the check pass before anything is applied.</summary>
    public required Action<NetworkReader> Skip { get; init; }

    /// <summary>Reads a value and assigns it through the property.</summary>
    public required Action<NetBehaviour, NetworkReader> Assign { get; init; }

    /// <summary>Reads a value and hands it to the change hook; null without a hook.</summary>
    public Action<NetBehaviour, NetworkReader>? ApplyWithHook { get; init; }

    /// <summary>Calls the change hook with the current value (the host, when the server sets it).</summary>
    public Action<NetBehaviour>? CallHook { get; init; }
}
