using Duskvale.Engine;

namespace Duskvale.Game.Platform;

/// <summary>
/// What the game reaches on the device, per world: the local clock, the link opener and the
/// advertising provider. A world that was given none gets the desktop's own the first time it asks.
/// </summary>
public static class PlatformServices
{
    extension(World world)
    {
        public ILocalClock LocalClock
        {
            get => world.GetService<ILocalClock>() ?? SystemLocalClock.Instance;
            set => world.SetService(value);
        }

        public ILinkOpener Links
        {
            get
            {
                var links = world.GetService<ILinkOpener>();
                if (links is null) world.SetService(links = new SystemBrowser(world.Log));
                return links;
            }
            set => world.SetService(value);
        }

        public IAdvertSdk Adverts
        {
            get
            {
                var sdk = world.GetService<IAdvertSdk>();
                if (sdk is null) world.SetService(sdk = new DesktopAdverts(world));
                return sdk;
            }
            set => world.SetService(value);
        }
    }
}
