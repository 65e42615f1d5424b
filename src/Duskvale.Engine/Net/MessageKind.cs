namespace Duskvale.Engine.Net;

/// <summary>First byte of every message.</summary>
internal enum MessageKind : byte
{
    Command = 1,
    Rpc = 2,
    Target = 3,
    SyncUpdate = 4,
    Spawn = 5,
    Despawn = 6,
    Owner = 7,
    Custom = 8,
    Ready = 9,
}
