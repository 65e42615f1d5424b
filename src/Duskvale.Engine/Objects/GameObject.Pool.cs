namespace Duskvale.Engine;

public sealed partial class GameObject
{
    /// <summary>Set on objects an <see cref="ObjectPool"/> made; null on every other object.</summary>
    internal ObjectPool.Entry? PoolEntry;
}
