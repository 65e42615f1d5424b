// Korvo.gameNetwork, Korvo.playerManager and Korvo.NetworkGameplay are the convenience over the current world for scene-building code.
#pragma warning disable RS0030
namespace Duskvale.Game.Session;

/// <summary>The session's managers in a world's registry; the registry itself knows no session type.</summary>
public static class SessionServices
{
    extension(KorvoRegistry registry)
    {
        /// <summary>The session manager.</summary>
        public GameNetwork? GameNetwork { get => registry.Get<GameNetwork>(); set => registry.Set(value); }

        /// <summary>The lobby screen of the lobby scene; it enters itself when it starts.</summary>
        public GameLobby? GameLobby { get => registry.Get<GameLobby>(); set => registry.Set(value); }

        /// <summary>The local player manager.</summary>
        public PlayerManager? PlayerManager { get => registry.Get<PlayerManager>(); set => registry.Set(value); }

        /// <summary>The current round's manager; it enters itself when it is created.</summary>
        public NetworkGameplayManager? NetworkGameplay { get => registry.Get<NetworkGameplayManager>(); set => registry.Set(value); }

        /// <summary>The scene's spectator camera; it enters itself when it is created.</summary>
        public SpectreCamera? Spectre => registry.Get<SpectreCamera>();

        /// <summary>The enabled player spawn areas.</summary>
        public LiveSet<PlayerSpawner> PlayerSpawners => registry.Members<PlayerSpawner>();
    }

    extension(Korvo)
    {
        /// <summary>The session manager of the current world.</summary>
        public static GameNetwork? gameNetwork
        {
            get => Korvo.Current.GameNetwork;
            set => Korvo.Writable.GameNetwork = value;
        }

        /// <summary>The player manager of the current world.</summary>
        public static PlayerManager? playerManager
        {
            get => Korvo.Current.PlayerManager;
            set => Korvo.Writable.PlayerManager = value;
        }

        /// <summary>The round manager of the current world.</summary>
        public static NetworkGameplayManager? NetworkGameplay
        {
            get => Korvo.Current.NetworkGameplay;
            set => Korvo.Writable.NetworkGameplay = value;
        }
    }
}
