namespace Duskvale.Engine;

/// <summary>A mono sound as float samples in [-1, 1]; shared like meshes (sources refer to it, nobody copies it).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a clip needs a sample rate");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    public float Length => (float)Samples.Length / SampleRate;
}
