using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The look and sound of an explosion: a flash that swells and vanishes in a moment, smoke puffs
/// that drift out and up as they grow, and the bang. Starts again on every enable, so a pooled
/// explosion plays in full each time.
/// </summary>
public class ExplosionFX : Component
{
    /// <summary>The bright core, shown for <see cref="FlashTime"/>.</summary>
    public Transform? Flash;

    /// <summary>The smoke puffs, each drifting along its own starting offset.</summary>
    public Transform[] Puffs = Array.Empty<Transform>();

    public float FlashTime = 0.25f;
    public float FlashSize = 4f;
    public float SmokeTime = 2.5f;
    public float SmokeGrowth = 2.5f;
    public float SmokeRise = 1.5f;

    public AudioSource? Sound;

    [NotCloned] private Vector3[] _starts = Array.Empty<Vector3>();
    [NotCloned] private float _startedAt;

    protected override void Awake()
    {
        _starts = new Vector3[Puffs.Length];
        for (int i = 0; i < Puffs.Length; i++) _starts[i] = Puffs[i].LocalPosition;
    }

    protected override void OnEnable()
    {
        _startedAt = World?.Clock.TimeSinceStart ?? 0f;
        Show(0f);
        if (Sound) Sound!.Play();
    }

    protected override void Update()
    {
        if (World is { } world) Show(world.Clock.TimeSinceStart - _startedAt);
    }

    private void Show(float age)
    {
        if (Flash)
        {
            float f = age / FlashTime;
            Flash!.GameObject.SetActive(f < 1f);
            Flash.LocalScale = Vector3.One * (FlashSize * (0.4f + 0.6f * MathF.Min(1f, f * 3f)) * (1f - f * f));
        }
        float s = Mathx.Clamp01(age / SmokeTime);
        for (int i = 0; i < Puffs.Length; i++)
        {
            var puff = Puffs[i];
            puff.GameObject.SetActive(s < 1f);
            puff.LocalPosition = _starts[i] * (1f + s * SmokeGrowth) + new Vector3(0f, SmokeRise * s, 0f);
            puff.LocalScale = Vector3.One * (0.6f + s * SmokeGrowth) * (1f - s * s * s);
        }
    }
}
