using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>A marker on the weapon screen's objects; it has no behaviour.</summary>
public sealed class UIGuns : Component
{
}
