using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>The trade dialogue: shows the stack's count, waits for Ok or Cancel, then closes.</summary>
public sealed class TooltipTrade : Component
{
    public InputField? Number;

    [NotCloned] public DropStockArea? trading;
    [NotCloned] public int number;

    /// <summary>The world's dialogue, when its HUD has one.</summary>
    public static TooltipTrade? Of(World world) => world.Registry.Get<TooltipTrade>();

    protected override void Awake() => World!.Registry.Set(this);

    public bool IsOpen => GameObject.ActiveSelf && trading;

    public void Open(DropStockArea area, int count)
    {
        trading = area;
        number = count;
        if (Number) Number!.Text = count.ToString(CultureInfo.InvariantCulture);
        GameObject.SetActive(true);
    }

    public void Ok()
    {
        var area = trading;
        number = DropStockArea.ParseCount(Number ? Number!.Text : null);
        Cancel();
        if (area) area!.Trade(number);
    }

    public void Cancel()
    {
        trading = null;
        GameObject.SetActive(false);
    }
}
