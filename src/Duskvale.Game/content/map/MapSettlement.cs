using System.Numerics;

namespace Duskvale.Game.Content;

/// <summary>A town or farm of the map: a flat place of <see cref="Radius"/> metres around <see cref="Centre"/>.</summary>
public sealed record MapSettlement(string Name, Vector2 Centre, float Radius, bool IsFarm);
