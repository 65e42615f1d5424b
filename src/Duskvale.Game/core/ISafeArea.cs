using System.Numerics;

namespace Duskvale.Game.Core;

/// <summary>
/// The current safe circle of a battle round, as the rules below the round see it: its centre and
/// radius. The round manager enters itself in the registry with it; outside a round there is none.
/// </summary>
public interface ISafeArea
{
    Vector3 CentreArea { get; }

    float Radius { get; }
}
