using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The game's services of a world, filled once when its managers start (<see cref="KorvoManager"/>).
/// Reading them changes nothing: a world whose managers have not started reads as empty.
/// </summary>
public static class WorldServices
{
    extension(World world)
    {
        /// <summary>The world's registry; <see cref="KorvoRegistry.Empty"/> until something is registered.</summary>
        public KorvoRegistry Registry => world.GetService<KorvoRegistry>() ?? KorvoRegistry.Empty;

        /// <summary>Spawning for everybody in this world; null when it has no way to.</summary>
        public INetworkSpawner? Spawner => world.Registry.Spawner;
    }
}
