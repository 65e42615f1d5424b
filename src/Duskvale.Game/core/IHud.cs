using System.Numerics;

namespace Duskvale.Game.Core;

/// <summary>What the rules below the interface ask of the in-game screen: a prompt shown where a thing lies.</summary>
public interface IHud
{
    /// <summary>Shows <paramref name="info"/> at a world position; a caller repeats it every frame to keep it up.</summary>
    void ShowInfo(string info, Vector3 position);
}
