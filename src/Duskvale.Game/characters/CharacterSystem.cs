using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>
/// The body of a character. For now it holds what the inventory and the worn models reach on it:
/// its inventory and the sounds its attacks make when they hit.
/// </summary>
public class CharacterSystem : NetBehaviour
{
    public CharacterInventory? inventory;

    /// <summary>Played when one of the character's attacks hits; worn weapons bring their own.</summary>
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    protected override void Awake() => inventory = GetComponent<CharacterInventory>();

    // Target queries ask the world's set of characters rather than walking the scene.
    protected override void OnEnable()
    {
        if (World is { } world) KorvoRegistry.Of(world).LiveCharacters.Add(this);
    }

    protected override void OnDisable() => World?.Registry.LiveCharacters.Remove(this);
}
