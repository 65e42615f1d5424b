// Korvo.aiManager is the convenience over the current world for scene-building code.
#pragma warning disable RS0030

namespace Duskvale.Game.AI;

/// <summary>The AI's tag lists in a world's registry; the registry itself knows no AI type.</summary>
public static class AIServices
{
    extension(KorvoRegistry registry)
    {
        /// <summary>The cached lists of tagged objects.</summary>
        public AIManager? AIManager { get => registry.Get<AIManager>(); set => registry.Set(value); }

        /// <summary>The battle round's safe circle; none outside a round.</summary>
        public ISafeArea? SafeArea => registry.Get<ISafeArea>();
    }

    extension(Korvo)
    {
        /// <summary>The AI tag lists of the current world.</summary>
        public static AIManager? aiManager
        {
            get => Korvo.Current.AIManager;
            set => Korvo.Writable.AIManager = value;
        }
    }
}
