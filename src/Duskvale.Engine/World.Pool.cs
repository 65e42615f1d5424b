namespace Duskvale.Engine;

public sealed partial class World
{
    private ObjectPool? _pool;

    /// <summary>This world's pool of short-lived objects (effects, projectiles), made on first use.</summary>
    public ObjectPool Pool => _pool ??= new ObjectPool(this);
}
