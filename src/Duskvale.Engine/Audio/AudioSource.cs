using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// A sound on an object: a clip, its volume and pitch, looping, and how it fades with distance
/// from the listener. The device layer plays it; whether it is playing is known here, so game
/// code and tests behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>0: heard the same everywhere; 1: fully positioned in space.</summary>
    public float SpatialBlend = 1f;

    /// <summary>Full volume up to this distance in metres.</summary>
    public float MinDistance = 1f;

    /// <summary>Silent from this distance on.</summary>
    public float MaxDistance = 60f;

    [NotCloned] private double _startedAt;
    [NotCloned] private bool _playing;

    /// <summary>Grows on every <see cref="Play"/>; the device layer restarts its voice when it changes.</summary>
    [NotCloned] public int PlayCount;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip is null) return false;
            if (Loop) return true;
            var w = World;
            if (w is null) return false;
            double elapsed = w.Clock.UnscaledTime - _startedAt;
            return elapsed < Clip.Length / MathF.Max(0.01f, Pitch);
        }
    }

    public void Play()
    {
        if (Clip is null || World is null) return;
        _playing = true;
        _startedAt = World.Clock.UnscaledTime;
        PlayCount++;
        AudioSystem.Of(World).Track(this);
    }

    public void Stop() => _playing = false;

    /// <summary>Plays a clip once from this source's position, on top of whatever it plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (World is null) return;
        AudioSystem.Of(World).Enqueue(new SoundEvent(clip, Transform.Position, Volume * volumeScale, Pitch, SpatialBlend, MinDistance, MaxDistance));
    }

    /// <summary>Plays a clip once at a point of <paramref name="world"/>, fully positional, at default distances.</summary>
    public static void PlayClipAtPoint(World world, AudioClip clip, Vector3 position, float volume = 1f) =>
        AudioSystem.Of(world).Enqueue(new SoundEvent(clip, position, volume, 1f, 1f, 1f, 60f));

    /// <summary>Plays a clip once at a point in the current world (positional, default distances).</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var world = World.Current;
        if (world is null) return;
        AudioSystem.Of(world).Enqueue(new SoundEvent(clip, position, volume, 1f, 1f, 1f, 60f));
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => _playing = false;
}
