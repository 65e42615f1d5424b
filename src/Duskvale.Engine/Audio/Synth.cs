namespace Duskvale.Engine;

/// <summary>
/// Helpers for sounds made in code: a sample buffer at one rate, deterministic noise, and the
/// finishing pass that sets the peak and fades the end.
/// </summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>A silent buffer of <paramref name="seconds"/> and a noise source from a fixed seed, so a sound is the same every run.</summary>
    public static float[] Buffer(float seconds, out Noise noise)
    {
        noise = new Noise(0x5EED1234u);
        return new float[(int)(seconds * SampleRate)];
    }

    /// <summary>
    /// Scales the samples so the loudest reaches <paramref name="peak"/>, and fades the last few
    /// milliseconds so the clip never ends on a click.
    /// </summary>
    public static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = max > 0 ? peak / max : 0;
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            // Down to exactly zero on the last sample.
            float f = i >= s.Length - fade ? (s.Length - 1 - i) / (float)fade : 1f;
            s[i] = s[i] * k * f;
        }
        return new AudioClip(name, SampleRate, s);
    }

    /// <summary>A small deterministic white-noise source (xorshift), values in [-1, 1].</summary>
    public struct Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
