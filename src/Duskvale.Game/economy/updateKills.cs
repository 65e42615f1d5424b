/*
 * Copies the stored win and kill counters into two menu labels each time the component is enabled,
 * reading them through Wallet.
 */
using System.Globalization;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Economy;

/// <summary>The menu's counters: battles won and total kills.</summary>
#pragma warning disable CS8981 // the designer's name for it, lower case as it stands
public sealed class updateKills : Component
#pragma warning restore CS8981
{
    public Text? Wins;
    public Text? kills;

    /// <summary>
    /// A counter that changes while the labels stay enabled shows only after the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        var world = World!;
        // Missing or damaged counters show 0.
        if (Wins) Wins!.Content = Wallet.Read(world, EconomyKeys.Win).ToString(CultureInfo.InvariantCulture);
        if (kills) kills!.Content = Wallet.Read(world, EconomyKeys.Kills).ToString(CultureInfo.InvariantCulture);
    }
}
