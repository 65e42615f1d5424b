using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// What a collision callback receives: the other collider, the relative velocity, the contact points
/// and the total impulse of the last step. The instance is reused; copy what must outlive the call.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];

    /// <summary>The collider on the other object.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The collider of the receiving object.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other object relative to the receiving one, at the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse of the contact during the last step, along the normal towards the receiver.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>The contacts; valid during the callback.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    internal ContactPoint[] Buffer => _contacts;
}
