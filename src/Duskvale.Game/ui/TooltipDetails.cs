using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>The hover tooltip: an item's name and description, just below the pointer.</summary>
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
            if (Content) Content!.Content = item.Description;
        }
        GameObject.SetActive(true);
        GetComponent<RectTransform>()?.SetScreenPosition(pointer + new Vector2(0, BelowPointer));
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
