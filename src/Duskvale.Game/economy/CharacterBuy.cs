using Duskvale.Engine;

namespace Duskvale.Game.Economy;

/// <summary>A marker the designer's scenes carry on the character shop; it has no behaviour.</summary>
public sealed class CharacterBuy : Component
{
}
