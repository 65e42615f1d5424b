namespace Duskvale.Game.Characters;

/// <summary>How the player's camera shows the character; a seat may force one on its passenger.</summary>
public enum PlayerViewType
{
    FirstVeiw = 0,
    ThirdView = 1,
    FreeView = 2,
    None = 3,
}
