namespace Duskvale.Game.Economy;

/// <summary>The preferences keys of the balance and the counters beside it.</summary>
public static class EconomyKeys
{
    public const string Money = "Money";
    public const string MoneyTemp = "MoneyTemp";
    public const string GiftDay = "giftDay";
    public const string MaxHp = "maxhp";
    public const string HpRegen = "hpregen";
    public const string Speed = "speed";
    public const string Win = "Win";
    public const string Kills = "Kills";
    public const string Level = "Level";
    /// <summary>1: no interstitials, and the banner is neither shown nor hidden.</summary>
    public const string NoAds = "noads";
    /// <summary>1: no banner is requested at start. A key apart from <see cref="NoAds"/>.</summary>
    public const string NoAdsBanner = "no_ads";

    /// <summary>The on-screen text that shows the balance.</summary>
    public const string MoneyText = "Text_money";
}
