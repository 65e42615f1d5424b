namespace Duskvale.Engine.Net;

/// <summary>One Cmd/Rpc/Target method of a replicated component type, with its compiled receiver.</summary>
internal sealed class RemoteMethod
{
    public required string Name { get; init; }
    public required ushort Id { get; init; }

    /// <summary>Its place among its type's methods ordered by id: what a call carries.</summary>
    public int Slot { get; set; }
    public required CallKind Kind { get; init; }
    public required int Channel { get; init; }

    /// <summary>Parameter types as sent (a Target's leading connection is not sent).</summary>
    public required Type[] ParameterTypes { get; init; }

    /// <summary>The argument type list of a send already found to match, so the next send with it skips the check.</summary>
    public Type[]? MatchedTypes;

    /// <summary>Reads every argument; only when all read cleanly and nothing is left does it call the method.</summary>
    public required Func<NetBehaviour, NetworkReader, NetworkConnection?, bool> Invoke { get; init; }
}
