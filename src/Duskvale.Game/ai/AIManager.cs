using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// The tag registry of the AI: for each tag asked for, the live characters that carry it, gathered
/// once per frame from the world's live characters. The lists are kept and refilled, so asking
/// every frame allocates nothing once a tag has been asked for.
/// </summary>
public sealed class AIManager : Component, ITargetTags, IRegisteredManager
{
    // A handful of tags at most ("Player", "Enemy"): a short list beats a dictionary.
    [NotCloned] private readonly List<(string Tag, List<GameObject> Found, int Frame)> _tags = new();

    protected override void Awake() => KorvoRegistry.Of(World!).Set<ITargetTags>(this);

    void IRegisteredManager.Register(KorvoRegistry registry)
    {
        if (registry.Get<ITargetTags>() == null) registry.Set<ITargetTags>(this);
    }

    public IReadOnlyList<GameObject> FindTargetTag(string tag)
    {
        int frame = World?.Clock.FrameCount ?? 0;
        for (int i = 0; i < _tags.Count; i++)
        {
            var entry = _tags[i];
            if (entry.Tag != tag) continue;
            if (entry.Frame != frame)
            {
                Gather(tag, entry.Found);
                _tags[i] = (tag, entry.Found, frame);
            }
            return entry.Found;
        }
        var found = new List<GameObject>();
        Gather(tag, found);
        _tags.Add((tag, found, frame));
        return found;
    }

    private void Gather(string tag, List<GameObject> into)
    {
        into.Clear();
        if (World is not { } world) return;
        foreach (var character in world.Registry.LiveCharacters)
            if (character && character.GameObject.Tag == tag && character.IsAlive) into.Add(character.GameObject);
    }
}
