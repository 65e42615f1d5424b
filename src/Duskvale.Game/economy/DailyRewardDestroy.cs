using Duskvale.Engine;

namespace Duskvale.Game.Economy;

/// <summary>
/// The daily gift button: it pays once per local day of the month and removes itself until the
/// day changes. Only the day of the month counts, so a gift taken on the 5th also hides the button
/// on the 5th of a later month.
/// </summary>
public sealed class DailyRewardDestroy : Component
{
    public int bonusValue;

    protected override void Start()
    {
        if (TakenToday()) Destroy(GameObject);
    }

    /// <summary>The button's handler: pays the gift, unless it was already taken today.</summary>
    public void DailyGet()
    {
        var world = World!;
        if (TakenToday()) return;   // a second click before the button has gone
        Wallet.Write(world, EconomyKeys.GiftDay, world.LocalClock.Now.Day);
        Wallet.AddMoney(world, bonusValue);
        Destroy(GameObject);
    }

    private bool TakenToday() => World!.LocalClock.Now.Day == Wallet.Read(World!, EconomyKeys.GiftDay);
}
