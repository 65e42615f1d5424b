using Duskvale.Engine;

namespace Duskvale.Game.Economy;

/// <summary>
/// The chosen difficulty: the menu's buttons store it, and a map that starts with this component
/// switches on the group of bot spawners of that difficulty.
/// </summary>
public sealed class Level : Component
{
    public GameObject? BotSpawner0;
    public GameObject? BotSpawner1;
    public GameObject? BotSpawner2;
    public GameObject? BotSpawner3;

    protected override void Start()
    {
        if (!BotSpawner0) return;
        var group = World!.Prefs.GetInt(EconomyKeys.Level) switch
        {
            0 => BotSpawner0,
            1 => BotSpawner1,
            2 => BotSpawner2,
            3 => BotSpawner3,
            _ => null,
        };
        if (group) group!.SetActive(true);
    }

    public void ModoEasy() => Store(0);
    public void ModoMedium() => Store(1);
    public void ModoHard() => Store(2);
    public void ModoInsane() => Store(3);

    private void Store(int level) => Wallet.Write(World!, EconomyKeys.Level, level);
}
