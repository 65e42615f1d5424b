using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>While its object is shown, the shortcut bar and the player's HUD are hidden.</summary>
#pragma warning disable CS8981 // the designer's name for it, lower case as it stands
public sealed class enable : Component
#pragma warning restore CS8981
{
    public GameObject? EquipBaixo;
    public GameObject? PlayerHUD;

    protected override void OnEnable() => Show(false);

    protected override void OnDisable() => Show(true);

    private void Show(bool shown)
    {
        if (EquipBaixo) EquipBaixo!.SetActive(shown);
        if (PlayerHUD) PlayerHUD!.SetActive(shown);
    }
}
