namespace Duskvale.Game.Core;

/// <summary>
/// What a body asks of the part that seats it in vehicles: to leave any vehicle at once, as a dying
/// or reviving character does. The vehicles folder implements it above the characters.
/// </summary>
public interface IVehicleOccupant
{
    void NoVehicle();
}
