namespace Duskvale.Game.Characters;

/// <summary>The live characters in a world's registry; the registry itself knows no character type.</summary>
public static class CharacterServices
{
    extension(KorvoRegistry registry)
    {
        /// <summary>Characters present in the world.</summary>
        public LiveSet<CharacterSystem> LiveCharacters => registry.Members<CharacterSystem>();
    }
}
