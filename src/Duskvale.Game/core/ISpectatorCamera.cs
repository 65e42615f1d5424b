using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>The spectator camera of a scene, as the things it watches point it at themselves.</summary>
public interface ISpectatorCamera
{
    /// <summary>Watches <paramref name="obj"/> (the local player's corpse after a death).</summary>
    void LookingAtObject(GameObject obj);
}
