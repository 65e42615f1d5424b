using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Economy;

/// <summary>
/// One upgrade row (health, regeneration or speed): shows the level and the price of the next
/// level, and buys it. Each level costs twice the one before; at the top level the buy button goes.
/// </summary>
public sealed class UpgradeItem : Component
{
    public const int MaxLevel = 10;
    public const int BasePrice = 200;

    /// <summary>The level's key: "maxhp", "hpregen" or "speed".</summary>
    public string prefName = "";
    public Text? textPrice;
    public Text? levelText;
    public GameObject? button;
    public int price;

    /// <summary>Price of the level after <paramref name="level"/>: 200, 400, 800 … 51200 at level 9.</summary>
    public static int PriceAt(int level) => BasePrice << (Math.Clamp(level, 1, MaxLevel) - 1);

    protected override void Start()
    {
        if (Level == 0) Wallet.Write(World!, prefName, 1);
        SetUpgradePrice();
    }

    public int Level => Wallet.Read(World!, prefName);

    public void SetUpgradePrice()
    {
        int level = Level;
        price = PriceAt(level);
        if (textPrice) textPrice!.Content = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelText) levelText!.Content = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (level >= MaxLevel && button) Destroy(button);
    }

    /// <summary>The buy button's handler: without enough money nothing happens.</summary>
    public void buyUpgrade()
    {
        int level = Level;
        if (level >= MaxLevel || level < 1) return;   // sold out, or the row has not been shown
        if (!Wallet.TrySpend(World!, price)) return;
        Wallet.Write(World!, prefName, level + 1);
        SetUpgradePrice();
    }
}
