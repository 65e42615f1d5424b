using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// The lists of tagged objects every agent, item spawner and air drop asks for, kept so that
/// hundreds of agents never search the world themselves. A list is refreshed at most every
/// <see cref="UpdateInterval"/> seconds, and only when somebody asked for it since the last refresh.
/// </summary>
public sealed class AIManager : Component, IRegisteredManager, ITargetTags
{
    public Dictionary<string, TargetCollector> TargetList = new();

    /// <summary>Collectors refilled by the last refresh.</summary>
    public int TargetTypeCount;

    public float UpdateInterval = 0.1f;
    [NotCloned] public float timeTmp;
    public string PlayerTag = "Player";

    /// <summary>Stopwatch ticks every agent of this world has spent in its think steps so far; read by the benchmark.</summary>
    [NotCloned] public long ThinkTicks;

    [NotCloned] private int _thinkers;

    /// <summary>
    /// Where in its think step the next agent to start begins, as a fraction of the step: spread
    /// evenly whatever the number of agents (each a golden-ratio turn on from the last), and the
    /// same for the same order of starts, so a seeded world decides the same.
    /// </summary>
    public float NextThinkPhase()
    {
        const double GoldenTurn = 0.6180339887498949;
        double phase = _thinkers++ * GoldenTurn;
        return (float)(phase - Math.Floor(phase));
    }

    public void Register(KorvoRegistry registry)
    {
        if (registry.AIManager == null) registry.AIManager = this;
    }

    // The spawners and crates below the AI ask through the core contract; a new tag's list is
    // made and filled by the first request, so they get it at once.
    IReadOnlyList<GameObject> ITargetTags.FindTargetTag(string tag) =>
        FindTargetTag(tag)?.Targets ?? FindTargetTag(tag)?.Targets ?? Array.Empty<GameObject>();

    /// <summary>
    /// The list for a tag. The first request makes it (filled at once) and returns none, so the
    /// asker finds nothing this time; every later request marks it wanted and returns it.
    /// </summary>
    public TargetCollector? FindTargetTag(string tag)
    {
        if (TargetList.TryGetValue(tag, out var collector))
        {
            collector.IsActive = true;
            return collector;
        }
        if (World is not { } world) return null;
        TargetList[tag] = new TargetCollector(tag, world.Registry);
        return null;
    }

    /// <summary>True when an object of the player list is within <paramref name="distance"/> (inclusive) of <paramref name="position"/>.</summary>
    public bool IsPlayerAround(Vector3 position, float distance)
    {
        var players = FindTargetTag(PlayerTag)?.Targets;
        if (players == null) return false;
        float most = distance * distance;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player && Vector3.DistanceSquared(player.Transform.Position, position) <= most) return true;
        }
        return false;
    }

    /// <summary>Forgets every list, when the player leaves the game; agents find nothing until the next scene's manager starts.</summary>
    public void Clear()
    {
        foreach (var collector in TargetList.Values) collector.Clear();
        TargetList = new Dictionary<string, TargetCollector>();
    }

    protected override void Update()
    {
        float now = World!.Clock.TimeSinceStart;
        if (!(now > timeTmp + UpdateInterval)) return;
        int refilled = 0;
        foreach (var (tag, collector) in TargetList)
        {
            if (!collector.IsActive) continue;
            collector.SetTarget(tag);
            collector.IsActive = false;
            refilled++;
        }
        TargetTypeCount = refilled;
        timeTmp = now;
    }
}
