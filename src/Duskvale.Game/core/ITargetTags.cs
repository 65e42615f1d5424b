using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// The live objects of a tag ("Player"), kept in a list that is refreshed once per frame, so that
/// spawners and crates that ask every frame who is near walk a short list instead of the scene.
/// </summary>
public interface ITargetTags
{
    /// <summary>The live objects tagged <paramref name="tag"/> this frame; the list is the registry's own, read it only.</summary>
    IReadOnlyList<GameObject> FindTargetTag(string tag);

    /// <summary>Forgets every list, when the player leaves the game: nothing of the old map stays a target.</summary>
    void Clear();
}
