namespace Duskvale.Game.Core;

/// <summary>A character's parachute, as the leave command releases it; the battle round's sky-diving component implements it.</summary>
public interface IParachute
{
    void ReleaseParachute();
}
