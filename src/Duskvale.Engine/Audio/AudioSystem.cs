using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// A world's sounds: the one-shots asked for this frame and the sources that play. The device
/// layer reads both after each step and works out each sound's loudness and pan with
/// <see cref="Mix"/>; without a device the one-shots are simply dropped at the next frame.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<SoundEvent> _oneShots = new();
    private readonly List<AudioSource> _sources = new();

    public static AudioSystem Of(World world) => world.GetOrAddSystem<AudioSystem>();

    public AudioListener? Listener { get; internal set; }

    /// <summary>One-shots asked for in the last frame.</summary>
    public IReadOnlyList<SoundEvent> OneShots => _oneShots;

    /// <summary>Sources that were started and may still be playing.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Gain and pan of a sound at <paramref name="position"/> for the current listener (centred and full without one).</summary>
    public SpatialMix Mix(Vector3 position, float volume, float spatialBlend, float minDistance, float maxDistance)
    {
        var listener = Listener;
        if (listener is null || listener.GameObject == null) return new SpatialMix(Mathx.Clamp01(volume), 0f);
        var t = listener.Transform;
        return Mix(t.Position, t.Right, position, volume, spatialBlend, minDistance, maxDistance);
    }

    /// <summary>
    /// Full volume up to <paramref name="minDistance"/>, then falling as min/distance, faded out to
    /// silence at <paramref name="maxDistance"/>; panned by the direction relative to the listener's right.
    /// </summary>
    public static SpatialMix Mix(Vector3 listener, Vector3 listenerRight, Vector3 position, float volume,
        float spatialBlend, float minDistance, float maxDistance)
    {
        float blend = Mathx.Clamp01(spatialBlend);
        var offset = position - listener;
        float d = offset.Length();
        float min = MathF.Max(0.01f, minDistance);
        float max = MathF.Max(min + 0.01f, maxDistance);
        float attenuation;
        if (d <= min) attenuation = 1f;
        else if (d >= max) attenuation = 0f;
        else attenuation = min / d * Mathx.Clamp01((max - d) / (0.25f * (max - min)));
        float gain = Mathx.Clamp01(volume) * Mathx.Lerp(1f, attenuation, blend);
        float pan = d > 1e-4f ? Vector3.Dot(offset / d, Vec.Normalized(listenerRight)) * blend : 0f;
        return new SpatialMix(gain, Mathx.Clamp(pan, -1f, 1f));
    }

    internal void Enqueue(in SoundEvent e)
    {
        if (e.Clip is null) return;
        // A burst of explosions should not pile up hundreds of voices.
        if (_oneShots.Count < 64) _oneShots.Add(e);
    }

    internal void Track(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    /// <summary>Stops following sources that finished or were destroyed (the device layer calls it after playing).</summary>
    public void Forget(AudioSource source) => _sources.Remove(source);

    protected internal override void OnFrameStart()
    {
        // Whatever the device layer did not take last frame is too late now.
        _oneShots.Clear();
        // With a device the device layer forgets finished sources once it has stopped their voices.
        if (HasDevice) return;
        for (int i = _sources.Count - 1; i >= 0; i--)
            if (_sources[i] == null || !_sources[i].IsPlaying) _sources.RemoveAt(i);
    }

    /// <summary>Set by the device layer; without one, finished sources are dropped here.</summary>
    public bool HasDevice { get; set; }
}
