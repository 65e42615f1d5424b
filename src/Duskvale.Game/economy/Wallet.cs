using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Economy;

/// <summary>
/// The balance and the counters in a world's preferences store. A stored value that is not a
/// whole number, or is below zero, reads as 0 with one log line: a damaged store must neither
/// hand out money nor take it. Sums saturate instead of wrapping round, and the balance never
/// goes below zero.
/// </summary>
public static class Wallet
{
    /// <summary>The counter's value, 0 when it is missing or damaged.</summary>
    public static int Read(World world, string key)
    {
        var prefs = world.Prefs;
        if (!StoredValues.TryGetInt(prefs, key, out int value))
        {
            world.Log.Warning($"Stored \"{key}\" is not a whole number; it counts as 0");
            return 0;
        }
        if (value < 0)
        {
            world.Log.Warning($"Stored \"{key}\" is {value}, below zero; it counts as 0");
            return 0;
        }
        return value;
    }

    /// <summary>Stores the counter (never below zero) and writes the store through.</summary>
    public static void Write(World world, string key, int value)
    {
        world.Prefs.SetInt(key, Math.Max(0, value));
        world.Prefs.Save();
    }

    /// <summary>Adds to the counter without wrapping round or going below zero; the new value.</summary>
    public static int Add(World world, string key, int amount)
    {
        long sum = (long)Read(world, key) + amount;
        int value = (int)Math.Clamp(sum, 0, int.MaxValue);
        Write(world, key, value);
        return value;
    }

    public static int Money(World world) => Read(world, EconomyKeys.Money);

    /// <summary>Adds to the balance and shows the new one.</summary>
    public static int AddMoney(World world, int amount)
    {
        int balance = Add(world, EconomyKeys.Money, amount);
        ShowMoney(world, balance);
        return balance;
    }

    /// <summary>Takes <paramref name="price"/> from the balance when it covers it; false changes nothing.</summary>
    public static bool TrySpend(World world, int price)
    {
        if (price < 0) return false;
        int balance = Money(world);
        if (balance < price) return false;
        Write(world, EconomyKeys.Money, balance - price);
        ShowMoney(world, balance - price);
        return true;
    }

    /// <summary>Sets the text of the object "Text_money", when the scene has one, to the balance.</summary>
    public static void ShowMoney(World world, int balance)
    {
        var text = world.Find(EconomyKeys.MoneyText)?.GetComponent<Text>();
        if (text) text!.Content = balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void ShowMoney(World world) => ShowMoney(world, Money(world));
}
