namespace Duskvale.Engine.Net;

/// <summary>
/// Decides on the server which spawned objects a client connection is sent. Without a rule every
/// client gets every object. Objects marked <see cref="NetworkIdentity.AlwaysVisible"/> and a
/// connection's own objects (owned or its player object) are sent whatever the rule says, so the
/// rule is asked only about the rest. It is asked when an object spawns, when a connection becomes
/// ready, and every <see cref="NetworkSettings.InterestCheckSeconds"/>; it runs on the server's
/// frame, so it must not allocate.
/// </summary>
public interface IInterestRule
{
    /// <summary>
    /// Whether <paramref name="connection"/> should have <paramref name="identity"/>.
    /// <paramref name="seen"/> tells whether it has it now, so a rule can keep an object a little
    /// past the edge it brought it in at and an object on the edge does not come and go each check.
    /// </summary>
    bool IsVisible(NetworkIdentity identity, NetworkConnection connection, bool seen);
}
