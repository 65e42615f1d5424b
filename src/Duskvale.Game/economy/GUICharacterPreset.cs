using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Economy;

/// <summary>
/// A character tile's purchase side: the price, and the character owned once its display-name key
/// is 1. A free character ("0") is owned as soon as its tile is first shown.
/// </summary>
public sealed class GUICharacterPreset : Component, IPointerEnterHandler
{
    public const string Free = "0";

    public Image? GUIImage;
    /// <summary>The character's display name, which is also its ownership key.</summary>
    public new Text? Name;   // the designer's field; the object's own name stays GameObject.Name
    public Text? Price;
    /// <summary>The buy button.</summary>
    public GameObject? button;
    /// <summary>The price as decimal text; "0" for a free character.</summary>
    public string Description = "";
    public int Index;
    public bool changeCharacter;

    /// <summary>What picking and pointing at the tile do; the tile row of the character creator sets them.</summary>
    [NotCloned] public Action<GUICharacterPreset>? Selected, Hovered;

    public void Select() => Selected?.Invoke(this);

    public void Hover() => Hovered?.Invoke(this);

    public void OnPointerEnter(PointerEventData data) => Hover();

    protected override void Start()
    {
        if (Price) Price!.Content = Description;
        var key = OwnershipKey;
        if (key.Length == 0) return;
        if (Description == Free) Wallet.Write(World!, key, 1);
        if (World!.Prefs.GetInt(key) == 1) ShowOwned();
    }

    public string OwnershipKey => Name ? Name!.Content : "";

    public bool IsOwned => OwnershipKey.Length > 0 && World!.Prefs.GetInt(OwnershipKey) == 1;

    /// <summary>The buy button's handler: without enough money nothing happens.</summary>
    public void BuyCharacter()
    {
        var key = OwnershipKey;
        if (key.Length == 0 || IsOwned) return;
        // A price that does not parse counts as 0, as every number in the designer's texts.
        int cost = int.TryParse(Description, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : 0;
        if (!Wallet.TrySpend(World!, cost)) return;
        Wallet.Write(World!, key, 1);
        ShowOwned();
    }

    private void ShowOwned()
    {
        if (button) Destroy(button);
        if (GetComponent<Button>() is { } own) own.Interactable = true;
    }
}
