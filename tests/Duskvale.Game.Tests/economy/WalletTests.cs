/*
 * Checks the wallet's handling of the stored balance at its limits. The tests put a value in the
 * preferences, directly or through the Money property of EconomyWorld, and then call the static
 * Wallet methods, which take the world whose store they work on. The last test uses two worlds
 * over one dictionary to show that a change outlives the world that made it.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Damaged stored values, sums at the top of the range, and spending that would go below zero.</summary>
public sealed class WalletTests : IDisposable
{
    private readonly EconomyWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Two rows store the wrong type under the money key. The third has the right type but a value
    /// below zero, which a balance may not have.
    /// </summary>
    public static TheoryData<string, Action<IPrefsStore>> Damaged => new()
    {
        { "text", p => p.SetString(EconomyKeys.Money, "lots") },
        { "float", p => p.SetFloat(EconomyKeys.Money, 12.5f) },
        { "negative", p => p.SetInt(EconomyKeys.Money, -400) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_balance_reads_as_zero_with_one_log_line_and_buys_nothing(string kind, Action<IPrefsStore> damage)
    {
        damage(_w.World.Prefs);
        Assert.Equal(0, Wallet.Money(_w.World));
        Assert.Single(_w.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"Money\""));
        // Even a price of 1 is refused, since the damaged balance counts as 0. The kind is only
        // the failure message that names the row.
        Assert.False(Wallet.TrySpend(_w.World, 1), kind);

        Assert.Equal(250, Wallet.AddMoney(_w.World, 250));   // earning starts again from zero
        Assert.Equal(250, _w.Money);
    }

    [Fact]
    public void Sums_saturate_at_the_top_and_the_balance_never_goes_below_zero()
    {
        // Ten below the top, adding 1000 would wrap to a negative number in plain int arithmetic.
        _w.Money = int.MaxValue - 10;
        Assert.Equal(int.MaxValue, Wallet.AddMoney(_w.World, 1000));
        Assert.Equal(int.MaxValue, _w.Money);

        _w.Money = 30;
        // Taking 100 from 30 stops at 0 instead of giving -70, so the next two attempts to spend
        // start from an empty balance.
        Assert.Equal(0, Wallet.AddMoney(_w.World, -100));
        Assert.False(Wallet.TrySpend(_w.World, 31));
        Assert.False(Wallet.TrySpend(_w.World, -5));   // a negative price would pay the buyer
        Assert.Equal(0, _w.Money);
    }

    [Fact]
    public void Money_changes_are_written_through_to_the_store()
    {
        var disk = new Dictionary<string, PrefValue>();
        // The first world is disposed before the second is created, so the 70 can only come from
        // the shared dictionary.
        using (var world = TestWorlds.Create(prefs: new DiskBackedPrefsStore(disk)))
            Wallet.AddMoney(world, 70);
        using var again = TestWorlds.Create(prefs: new DiskBackedPrefsStore(disk));
        Assert.Equal(70, Wallet.Money(again));
    }
}
