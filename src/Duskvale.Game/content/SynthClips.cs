using Duskvale.Engine;
using static Duskvale.Engine.Synth;

namespace Duskvale.Game.Content;

/// <summary>
/// The game's sound effects, synthesised from noise and tones so nothing is downloaded. Each clip
/// is made once per process from a fixed seed, so it sounds the same every run, and every world
/// shares it as it shares meshes.
/// </summary>
public static class SynthClips
{
    private static readonly Lazy<AudioClip> s_shot = new(() => MakeShot());
    private static readonly Lazy<AudioClip> s_footstep = new(() => MakeFootstep());
    private static readonly Lazy<AudioClip> s_hit = new(() => MakeHit());
    private static readonly Lazy<AudioClip> s_explosion = new(() => MakeExplosion());
    private static readonly Lazy<AudioClip> s_click = new(() => MakeClick());
    private static readonly Lazy<AudioClip> s_empty = new(() => MakeEmpty());
    private static readonly Lazy<AudioClip> s_reload = new(() => MakeReload());
    private static readonly Lazy<AudioClip> s_reloaded = new(() => MakeReloaded());
    private static readonly Lazy<AudioClip> s_swing = new(() => MakeSwing());
    private static readonly Lazy<AudioClip> s_use = new(() => MakeUse());

    /// <summary>A gunshot: a sharp crack of noise over a low thump, gone in a quarter second.</summary>
    public static AudioClip Shot => s_shot.Value;

    /// <summary>A soft footstep on earth.</summary>
    public static AudioClip Footstep => s_footstep.Value;

    /// <summary>A dull hit on a body.</summary>
    public static AudioClip Hit => s_hit.Value;

    /// <summary>A long, low explosion with a rumbling tail.</summary>
    public static AudioClip Explosion => s_explosion.Value;

    /// <summary>An interface click.</summary>
    public static AudioClip Click => s_click.Value;

    /// <summary>The dry click of a trigger on an empty chamber.</summary>
    public static AudioClip Empty => s_empty.Value;

    /// <summary>A magazine pulled out: a scrape and a metallic clack.</summary>
    public static AudioClip Reload => s_reload.Value;

    /// <summary>A magazine seated and the bolt let go: two sharp clacks.</summary>
    public static AudioClip Reloaded => s_reloaded.Value;

    /// <summary>A blade or a throwing arm through the air: a rising and falling whoosh.</summary>
    public static AudioClip Swing => s_swing.Value;

    /// <summary>Eating, drinking or unwrapping: three soft crunches.</summary>
    public static AudioClip Use => s_use.Value;

    private static AudioClip MakeShot()
    {
        var s = Buffer(0.28f, out var noise);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.08f; // one-pole low-pass: the body of the shot
            float crack = n * MathF.Exp(-t * 60f);
            float thump = MathF.Sin(MathF.Tau * 90f * t) * MathF.Exp(-t * 18f);
            s[i] = crack * 0.6f + low * 2.2f * MathF.Exp(-t * 14f) + thump * 0.5f;
        }
        return Finish("shot", s, 0.9f);
    }

    private static AudioClip MakeFootstep()
    {
        var s = Buffer(0.14f, out var noise);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += (noise.Next() - low) * 0.12f;
            float env = t < 0.01f ? t / 0.01f : MathF.Exp(-(t - 0.01f) * 35f);
            s[i] = low * env;
        }
        return Finish("footstep", s, 0.5f);
    }

    private static AudioClip MakeHit()
    {
        var s = Buffer(0.18f, out var noise);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += (noise.Next() - low) * 0.2f;
            float tone = MathF.Sin(MathF.Tau * (160f - 300f * t) * t);
            s[i] = (tone * 0.7f + low * 0.8f) * MathF.Exp(-t * 28f);
        }
        return Finish("hit", s, 0.8f);
    }

    private static AudioClip MakeExplosion()
    {
        var s = Buffer(1.6f, out var noise);
        float low = 0, lower = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.05f;
            lower += (low - lower) * 0.05f;
            float attack = t < 0.015f ? t / 0.015f : 1f;
            float boom = MathF.Sin(MathF.Tau * (55f - 20f * t) * t) * MathF.Exp(-t * 4f);
            s[i] = attack * (n * 0.35f * MathF.Exp(-t * 25f) + low * 2.5f * MathF.Exp(-t * 3f) + lower * 4f * MathF.Exp(-t * 1.8f) + boom * 0.6f);
        }
        return Finish("explosion", s, 1f);
    }

    private static AudioClip MakeClick()
    {
        var s = Buffer(0.035f, out _);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 180f);
        }
        return Finish("click", s, 0.6f);
    }

    private static AudioClip MakeEmpty()
    {
        var s = Buffer(0.06f, out var noise);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // A small spring and hammer: a bright tick with a metallic ring under it.
            s[i] = (noise.Next() * 0.5f + MathF.Sin(MathF.Tau * 3200f * t) * 0.6f) * MathF.Exp(-t * 120f);
        }
        return Finish("empty", s, 0.5f);
    }

    private static AudioClip MakeReload()
    {
        var s = Buffer(0.35f, out var noise);
        float band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            band += (n - band) * 0.3f;
            float scrape = t < 0.2f ? band * 0.4f * MathF.Sin(MathF.PI * t / 0.2f) : 0f;
            float clack = Clack(t - 0.22f, 1400f, n);
            s[i] = scrape + clack;
        }
        return Finish("reload", s, 0.7f);
    }

    private static AudioClip MakeReloaded()
    {
        var s = Buffer(0.3f, out var noise);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = noise.Next();
            s[i] = Clack(t, 1100f, n) + Clack(t - 0.14f, 1700f, n) * 0.8f;
        }
        return Finish("reloaded", s, 0.75f);
    }

    // One metallic clack starting at t = 0: a noise tick and a short ring; silent before it.
    private static float Clack(float t, float ring, float noise) =>
        t < 0f ? 0f : (noise * 0.7f + MathF.Sin(MathF.Tau * ring * t) * 0.5f) * MathF.Exp(-t * 70f);

    private static AudioClip MakeSwing()
    {
        var s = Buffer(0.3f, out var noise);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The low-pass opens and closes with the swing, so the noise rises and falls in pitch.
            float k = 0.04f + 0.25f * MathF.Sin(MathF.PI * t / 0.3f);
            low += (noise.Next() - low) * k;
            s[i] = low * MathF.Sin(MathF.PI * t / 0.3f);
        }
        return Finish("swing", s, 0.6f);
    }

    private static AudioClip MakeUse()
    {
        var s = Buffer(0.6f, out var noise);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += (noise.Next() - low) * 0.35f;
            float local = t % 0.2f;
            float env = MathF.Exp(-local * 30f) * (local < 0.005f ? local / 0.005f : 1f);
            s[i] = low * env * (t < 0.58f ? 1f : (0.6f - t) / 0.02f);
        }
        return Finish("use", s, 0.6f);
    }
}
