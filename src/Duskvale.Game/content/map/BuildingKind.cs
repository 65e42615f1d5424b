namespace Duskvale.Game.Content;

/// <summary>The kinds of building the towns and farms are made of.</summary>
public enum BuildingKind
{
    Cottage,
    Townhouse,
    Shop,
    Barn,
    Chapel,
}
