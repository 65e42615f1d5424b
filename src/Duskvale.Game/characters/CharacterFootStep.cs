using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>A step sound every few units a body covers, on every peer, measured with the body's smoothed velocity.</summary>
public class CharacterFootStep : Component
{
    public AudioSource? audios;
    public CharacterSystem? character;
    /// <summary>Distance covered since the last step sound.</summary>
    [NotCloned] public float delay;
    /// <summary>The step sounds.</summary>
    public AudioClip[] FoodSteps = Array.Empty<AudioClip>();
    /// <summary>Distance between two step sounds.</summary>
    public float Delay = 3f;

    protected override void Start()
    {
        audios = GetComponent<AudioSource>();
        character = GetComponent<CharacterSystem>();
    }

    protected override void Update()
    {
        var body = character;
        if (!body) return;
        var motor = body!.Motor;
        bool onFeet = !motor || motor!.grounded;
        if (body.Enabled && body.IsAlive && onFeet && delay >= Delay)
        {
            if (FoodSteps.Length > 0 && audios && World != null)
                audios!.PlayOneShot(FoodSteps[World.Rng.Range(0, FoodSteps.Length)], 1f);
            delay = 0f;
        }
        // Distance in the air or while dead still counts, so a landing steps at once.
        if (delay < Delay) delay += body.MoveVelocity.Length() * (World?.Clock.DeltaTime ?? 0f);
    }
}
