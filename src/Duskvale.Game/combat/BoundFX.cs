using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>Plays one of its bounce sounds, chosen at random, whenever its object hits something.</summary>
public class BoundFX : Component
{
    public AudioSource? Audiosource;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    protected override void Start() => Audiosource ??= GetComponent<AudioSource>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Sounds.Length == 0 || !Audiosource || World == null) return;
        Audiosource!.PlayOneShot(Sounds[World.Rng.Range(0, Sounds.Length)]);
    }
}
