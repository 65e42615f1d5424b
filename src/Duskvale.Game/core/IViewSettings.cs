namespace Duskvale.Game.Core;

/// <summary>What the player chose for the first-person view; a world service once the settings were read.</summary>
public interface IViewSettings
{
    /// <summary>Vertical field of view of the first-person camera at rest, in degrees.</summary>
    float FieldOfView { get; }
}
