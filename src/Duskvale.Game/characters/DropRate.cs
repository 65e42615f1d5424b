using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>When each connection last dropped a dead character's items, in one world.</summary>
internal sealed class DropRate
{
    private readonly Dictionary<object, double> _last = new(ReferenceEqualityComparer.Instance);

    public static DropRate Of(World world)
    {
        var rate = world.GetService<DropRate>();
        if (rate == null)
        {
            rate = new DropRate();
            world.SetService(rate);
        }
        return rate;
    }

    /// <summary>True, and counted, when <paramref name="sender"/> last dropped at least <paramref name="seconds"/> ago.</summary>
    public bool Allow(object sender, double now, double seconds)
    {
        if (_last.TryGetValue(sender, out double last) && now - last < seconds) return false;
        _last[sender] = now;
        return true;
    }
}
