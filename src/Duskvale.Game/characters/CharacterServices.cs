// Korvo.characterManager is the convenience over the current world for scene-building code.
#pragma warning disable RS0030
namespace Duskvale.Game.Characters;

/// <summary>The live characters and the character manager in a world's registry; the registry itself knows no character type.</summary>
public static class CharacterServices
{
    extension(KorvoRegistry registry)
    {
        /// <summary>Characters present in the world.</summary>
        public LiveSet<CharacterSystem> LiveCharacters => registry.Members<CharacterSystem>();

        /// <summary>The roster of playable characters and the chosen one.</summary>
        public CharacterManager? CharacterManager { get => registry.Get<CharacterManager>(); set => registry.Set(value); }
    }

    extension(Korvo)
    {
        /// <summary>The character manager of the current world.</summary>
        public static CharacterManager? characterManager
        {
            get => Korvo.Current.CharacterManager;
            set => Korvo.Writable.CharacterManager = value;
        }
    }
}
