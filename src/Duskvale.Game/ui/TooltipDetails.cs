using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>The hover tooltip: an item's name, description and numbers, just below the pointer.</summary>
public sealed class TooltipDetails : Component
{
    /// <summary>Screen pixels between the pointer and the tooltip's anchor.</summary>
    public const float BelowPointer = 18f;

    public Text? Header, Content;

    [NotCloned] public ItemData? Item;

    public static TooltipDetails? Of(World world) => world.Registry.Get<TooltipDetails>();

    protected override void Awake() => World!.Registry.Set(this);

    public bool IsShown => GameObject.ActiveSelf && Item;

    public void Show(ItemData item, Vector2 pointer)
    {
        if (Item != item)
        {
            Item = item;
            if (Header) Header!.Content = item.ItemName;
            if (Content) Content!.Content = DetailsText(item);
        }
        GameObject.SetActive(true);
        GetComponent<RectTransform>()?.SetScreenPosition(pointer + new Vector2(0, BelowPointer));
    }

    /// <summary>The description, then the item's numbers below it.</summary>
    public static string DetailsText(ItemData item)
    {
        string numbers = ItemNumbers.Of(item);
        if (numbers.Length == 0) return item.Description;
        return item.Description.Length == 0 ? numbers : item.Description + "\n" + numbers;
    }

    public void Hide()
    {
        Item = null;
        GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (MouseLock.Of(World!).MouseLocked) Hide();
    }
}
