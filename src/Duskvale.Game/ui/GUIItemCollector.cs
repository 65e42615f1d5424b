using Duskvale.Engine;
using Duskvale.Engine.UI;
using Image = Duskvale.Engine.UI.Image;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>
/// One cell of an item list: shows a stack's icon, count and name. It only shows; what a drag or a
/// click on it does goes through the inventory's own operations.
/// </summary>
public sealed class GUIItemCollector : Component
{
    public ItemCollector? Item;
    public Image? Icon, Equipe;
    public Text? Num;
    public new Text? Name;
    public bool UpdateEnabled;
    public CharacterInventory? currentInventory;
    public string Type = "";

    /// <summary>The list that built this cell (none for a slot's or shortcut's own cell).</summary>
    [NotCloned] public GUIItemLoader? Loader;

    /// <summary>The stack's position in <see cref="currentInventory"/>, as the list built it.</summary>
    [NotCloned] public int InventoryPosition = -1;

    public bool HasUnits => Item is { Item: not null, Num: > 0 };

    public void Show(ItemCollector? item, CharacterInventory? inventory, string type, int position)
    {
        Item = item;
        currentInventory = inventory;
        Type = type;
        InventoryPosition = position;
        Refresh();
    }

    /// <summary>Shows the stack again; an empty stack or one with no units hides icon, count and name.</summary>
    public void Refresh()
    {
        bool shown = HasUnits;
        if (Icon)
        {
            Icon!.GameObject.SetActive(shown);
            if (shown && Icon.Picture != Item!.Item!.ImageSprite) Icon.Picture = Item.Item.ImageSprite;
        }
        if (Equipe) Equipe!.GameObject.SetActive(shown && Item!.EquipIndex != -1);
        SetText(Num, shown ? CountText(Item!.Num) : "");
        SetText(Name, shown ? Item!.Item!.ItemName : "");
    }

    protected override void Update()
    {
        if (UpdateEnabled) Refresh();
    }

    private static string CountText(int num) => num.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string content)
    {
        if (text && text!.Content != content) text.Content = content;
    }
}
