using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Pain sounds, synthesised so nothing is downloaded: the body hit under a short voiced grunt, in
/// three pitches so a string of hits does not repeat one sound. Made once per process.
/// </summary>
public static class PainClips
{
    private static readonly Lazy<AudioClip[]> Human = new(() => new[]
    {
        Grunt("pain low", 120f, 0.22f), Grunt("pain mid", 150f, 0.2f), Grunt("pain high", 185f, 0.18f),
    });

    private static readonly Lazy<AudioClip[]> Beast = new(() => new[]
    {
        Grunt("yelp", 420f, 0.16f), Grunt("snarl", 95f, 0.28f),
    });

    /// <summary>A human's (or zombie's) pain sounds.</summary>
    public static AudioClip[] Humans => Human.Value;

    /// <summary>An animal's yelp and snarl.</summary>
    public static AudioClip[] Animals => Beast.Value;

    // A falling sawtooth through a one-pole low-pass (a rough throat), mixed over the hit clip.
    private static AudioClip Grunt(string name, float pitch, float seconds)
    {
        int rate = Synth.SampleRate;
        var hit = SynthClips.Hit.Samples;
        var s = new float[(int)(seconds * rate)];
        float phase = 0f, low = 0f, peak = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / rate;
            float f = pitch * (1.15f - 0.45f * t / seconds);
            phase += f / rate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            low += (saw - low) * 0.18f;
            float env = t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) * 9f);
            float fadeOut = MathF.Min(1f, (s.Length - i) / (rate * 0.01f));
            s[i] = (low * env + (i < hit.Length ? hit[i] * 0.5f : 0f)) * fadeOut;
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        float k = peak > 0f ? 0.85f / peak : 0f;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return new AudioClip(name, rate, s);
    }
}
