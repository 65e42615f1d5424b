using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// The cached list of objects that carry one tag, shared by every agent that looks for them. It is
/// filled from the world's live characters, not from a walk over the scene, and refilled in place,
/// so a refresh allocates nothing once the list has grown to the population.
/// </summary>
public sealed class TargetCollector
{
    private readonly KorvoRegistry _registry;
    private readonly List<GameObject> _targets = new();
    private bool _cleared;

    /// <summary>The tagged objects as of the last refill; none after <see cref="Clear"/>.</summary>
    public IReadOnlyList<GameObject>? Targets => _cleared ? null : _targets;

    /// <summary>Somebody asked for this list since the last refresh.</summary>
    public bool IsActive;

    public TargetCollector(string tag, KorvoRegistry registry)
    {
        _registry = registry;
        SetTarget(tag);
    }

    /// <summary>Refills the list with every present character whose object carries <paramref name="tag"/>.</summary>
    public void SetTarget(string tag)
    {
        _cleared = false;
        _targets.Clear();
        var live = _registry.LiveCharacters;
        for (int i = 0; i < live.Count; i++)
        {
            var body = live[i];
            if (body && body.GameObject.ActiveInHierarchy && body.GameObject.Tag == tag) _targets.Add(body.GameObject);
        }
    }

    public void Clear()
    {
        _targets.Clear();
        _cleared = true;
    }
}
