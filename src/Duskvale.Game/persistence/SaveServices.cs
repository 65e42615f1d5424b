// Korvo.playerSave is the convenience over the current world for scene-building code.
#pragma warning disable RS0030
namespace Duskvale.Game.Persistence;

/// <summary>The save store in a world's registry; the registry itself knows no store type.</summary>
public static class SaveServices
{
    extension(KorvoRegistry registry)
    {
        /// <summary>The player and character save store.</summary>
        public PlayerSave? PlayerSave { get => registry.Get<PlayerSave>(); set => registry.Set(value); }
    }

    extension(Korvo)
    {
        /// <summary>The save store of the current world.</summary>
        public static PlayerSave? playerSave
        {
            get => Korvo.Current.PlayerSave;
            set => Korvo.Writable.PlayerSave = value;
        }
    }
}
