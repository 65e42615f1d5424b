/*
 * Turns the sound requests an AudioSystem holds for a world into raylib playback. The constructor
 * opens the audio device and records whether it is ready; without one, Update and Dispose return
 * at once. Each Update first plays the one-shots, then brings every source's voice in line with
 * its current clip, volume, pan and pitch, and last releases the voices of sources that have
 * stopped. Both paths get their samples through Clip, which converts an AudioClip once and caches
 * it until Dispose.
 */
using Duskvale.Engine;
using Raylib_cs;

namespace Duskvale.Desktop;

/// <summary>
/// Plays the world's sounds with raylib: one-shots on a small pool of voices per clip, sources on
/// a voice of their own with loudness and pan following the listener. Without an audio device the
/// game runs silent, said once in the log.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int VoicesPerClip = 6;

    private readonly World _world;
    private readonly AudioSystem _audio;
    private readonly bool _ready;
    /// <summary>
    /// Keyed by object identity, so two clip objects with equal samples are still converted
    /// separately.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _sourceVoices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _finished = new();

    public RaylibAudio(World world)
    {
        _world = world;
        _audio = AudioSystem.Of(world);
        AlsaQuiet.Apply();
        // raylib's own warning would be a second line for the same news.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = Raylib.IsAudioDeviceReady();
        _audio.HasDevice = _ready;
        if (!_ready) world.Logger.Info("No audio device: the game runs silent");
    }

    public void Update()
    {
        if (!_ready) return;
        var shots = _audio.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var e = shots[i];
            var sound = NextVoice(e.Clip);
            var mix = _audio.Mix(e.Position, e.Volume, e.SpatialBlend, e.MinDistance, e.MaxDistance);
            // Too quiet to hear, so nothing is played, though the clip's next voice has already
            // been taken.
            if (mix.Gain <= 0.001f) continue;
            Apply(sound, mix, e.Pitch);
            Raylib.PlaySound(sound);
        }

        var sources = _audio.Sources;
        _finished.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            // Stopped sources are only collected here and handled after the loop, so the list is
            // not altered while it is being indexed.
            if (src == null || !src.IsPlaying || src.Clip is null)
            {
                _finished.Add(src!);
                continue;
            }
            // For a source without an entry, voice is the default struct with a null Clip, so
            // there is nothing to stop.
            if (!_sourceVoices.TryGetValue(src, out var voice) || !ReferenceEquals(voice.Clip, src.Clip))
            {
                if (voice.Clip is not null) Raylib.StopSound(voice.Sound);
                // A play count of -1 differs from any count of zero or more, so the new voice
                // starts below.
                voice = new Voice { Clip = src.Clip, Sound = Raylib.LoadSoundAlias(Clip(src.Clip).Source), PlayCount = -1 };
            }
            var mix = _audio.Mix(src.Transform.Position, src.Volume, src.SpatialBlend, src.MinDistance, src.MaxDistance);
            Apply(voice.Sound, mix, src.Pitch);
            // A changed play count restarts the sound. A raylib Sound plays once, so looping means
            // starting it again when it has run out.
            if (voice.PlayCount != src.PlayCount || (src.Loop && !Raylib.IsSoundPlaying(voice.Sound)))
            {
                Raylib.PlaySound(voice.Sound);
                voice.PlayCount = src.PlayCount;
            }
            // Voice is a struct, so the changed copy must be stored back.
            _sourceVoices[src] = voice;
        }
        foreach (var src in _finished)
        {
            if (src is not null && _sourceVoices.Remove(src, out var v))
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
            }
            _audio.Forget(src!);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _sourceVoices.Values) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var c in _clips.Values)
        {
            // Starts at 1 because voice 0 is the source itself. Aliases share its sample data, so
            // they go before it.
            for (int i = 1; i < c.Voices.Length; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            Raylib.UnloadSound(c.Source);
        }
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Pan is mirrored for raylib: -1 becomes 1, 0 becomes 0.5 and 1 becomes 0.
    /// </summary>
    private static void Apply(Sound sound, SpatialMix mix, float pitch)
    {
        Raylib.SetSoundVolume(sound, mix.Gain);
        // raylib's pan: 0.5 centre, 1 full left.
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * mix.Pan);
        Raylib.SetSoundPitch(sound, pitch);
    }

    /// <summary>
    /// Hands out voices in rotation, so a seventh shot reuses the first voice and restarts it if it
    /// is still sounding.
    /// </summary>
    private Sound NextVoice(AudioClip clip)
    {
        var c = Clip(clip);
        var s = c.Voices[c.Next];
        c.Next = (c.Next + 1) % c.Voices.Length;
        return s;
    }

    private ClipVoices Clip(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c)) return c;
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        // Clamping keeps the cast in range: 1.2 becomes 32767 instead of overflowing, and 0.5
        // becomes 16383.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Mathx.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        Sound source;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            source = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = source;
        for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(source);
        c = new ClipVoices { Source = source, Voices = voices };
        _clips[clip] = c;
        return c;
    }

    private sealed class ClipVoices
    {
        public Sound Source;
        public Sound[] Voices = Array.Empty<Sound>();
        public int Next;
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        public int PlayCount;
    }
}
