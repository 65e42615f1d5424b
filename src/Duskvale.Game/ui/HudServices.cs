// Korvo.Hud is the convenience over the current world for scene-building code.
#pragma warning disable RS0030

namespace Duskvale.Game.UI;

/// <summary>The in-game screen in a world's registry; rules below the interface reach it as <see cref="IHud"/>.</summary>
public static class HudServices
{
    extension(KorvoRegistry registry)
    {
        /// <summary>The in-game screen; a map scene's HUD replaces the entry when it is created.</summary>
        public PlayerHUDCanvas? Hud { get => registry.Get<PlayerHUDCanvas>(); set => registry.Set(value); }
    }

    extension(Korvo)
    {
        /// <summary>The in-game screen of the current world.</summary>
        public static PlayerHUDCanvas? Hud
        {
            get => Korvo.Current.Hud;
            set => Korvo.Writable.Hud = value;
        }
    }
}
