namespace Duskvale.Engine.Net;

/// <summary>
/// Marks a property of a <see cref="NetBehaviour"/> as synchronised: its setter calls
/// <c>SetSync(ref _field, value)</c>. Fields are numbered base class first, in declaration order,
/// the same on every peer. <see cref="Hook"/> names a method taking the new value, which then
/// runs instead of the plain assignment on clients (and at once on the host) and must store it.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SyncAttribute : Attribute
{
    public string? Hook { get; init; }

    public int Channel { get; init; }
}
