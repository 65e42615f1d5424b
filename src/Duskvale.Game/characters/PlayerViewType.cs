namespace Duskvale.Game.Characters;

/// <summary>How the played character is seen: through its eyes, over its shoulder, or from an orbiting camera.</summary>
public enum PlayerViewType
{
    FirstVeiw = 0,
    ThirdView = 1,
    FreeView = 2,
    None = 3,
}
