/*
 * Checks the audio system without a sound device: the gain and pan worked out for a position, how
 * long sources count as playing, which sources and one-shots the system lists, and the finishing
 * of generated sounds. Mix is tested both as a pure calculation and through a world whose listener
 * supplies position and direction. The playback tests step the world by fixed times and compare
 * them with the length of the clip, its sample count divided by its rate.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Engine.Tests.Audio;

public class AudioTests
{
    // listener at the origin with +X to its right; min 1 m, max 60 m
    public static TheoryData<Vector3, float, float, float> Placements => new()
    {
        // source position, spatial blend, expected gain, expected pan
        { new Vector3(0, 0, 0.5f), 1f, 1f, 0f },
        { new Vector3(0, 0, 1f), 1f, 1f, 0f },
        { new Vector3(10, 0, 0), 1f, 0.1f, 1f },
        { new Vector3(-5, 0, 0), 1f, 0.2f, -1f },
        { new Vector3(0, 0, 50), 1f, 1f / 50f * (10f / 14.75f), 0f },
        { new Vector3(0, 0, 60), 1f, 0f, 0f },
        { new Vector3(0, 0, 500), 1f, 0f, 0f },
        // Not positioned: full volume, centred, however far.
        { new Vector3(-300, 0, 0), 0f, 1f, 0f },
        // Half positioned: halfway between.
        { new Vector3(10, 0, 0), 0.5f, 0.55f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void LoudnessFallsWithDistanceAndPanFollowsTheSide(Vector3 source, float blend, float gain, float pan)
    {
        // Gain is the minimum distance over the actual one, at most 1, so 10 m gives 0.1. The last
        // quarter of the range, 14.75 of the 59 m, also fades to silence: at 50 m, 10 m remain,
        // giving 1/50 times 10/14.75. A blend of 0.5 averages this with the unpositioned sound, so
        // 0.1 becomes 0.55 and a pan of 1 becomes 0.5.
        var mix = AudioSystem.Mix(Vector3.Zero, Vec.Right, source, 1f, blend, 1f, 60f);
        Assert.Equal(gain, mix.Gain, 3);
        Assert.Equal(pan, mix.Pan, 3);
    }

    [Fact]
    public void MixUsesTheListenerOnTheCamera()
    {
        using var world = new World().MakeCurrent();
        var ears = world.CreateObject("ears");
        ears.Transform.Position = new Vector3(100, 0, 0);
        ears.Transform.Rotation = Rot.Euler(0, 90, 0); // facing +X: its right is -Z
        ears.AddComponent<AudioListener>();
        world.Step(0.1f);
        // The source is 4 m to the listener's right, so the distance gives 0.25, the volume of 0.5
        // halves that, and the pan is fully right.
        var mix = AudioSystem.Of(world).Mix(new Vector3(100, 0, -4), 0.5f, 1f, 1f, 60f);
        Assert.Equal(0.5f * 0.25f, mix.Gain, 3);
        Assert.Equal(1f, mix.Pan, 3);

        EngineObject.Destroy(ears);
        world.Step(0.1f);
        var alone = AudioSystem.Of(world).Mix(new Vector3(100, 0, -4), 0.5f, 1f, 1f, 60f);
        // With no listener left, the sound keeps its own volume and sits in the centre instead of
        // falling silent.
        Assert.Equal(new SpatialMix(0.5f, 0f), alone);
    }

    [Theory]
    [InlineData(false, 1f, new[] { true, true, true, true, false, false })]
    [InlineData(false, 2f, new[] { true, true, false, false, false, false })]
    [InlineData(true, 1f, new[] { true, true, true, true, true, true })]
    public void ASourcePlaysForTheClipsLengthUnlessItLoops(bool loop, float pitch, bool[] expected)
    {
        using var world = new World().MakeCurrent();
        var src = world.CreateObject("radio").AddComponent<AudioSource>();
        // 500 samples at 1000 per second last 0.5 s, so at pitch 1 the fifth step of 0.1 s finds
        // the source finished. Pitch 2 halves that to 0.25 s, which the third step passes.
        src.Clip = new AudioClip("half-second", 1000, new float[500]);
        src.Loop = loop;
        src.Pitch = pitch;
        world.Step(0.1f);
        src.Play();
        var seen = new List<bool>();
        for (int i = 0; i < expected.Length; i++)
        {
            world.Step(0.1f);
            seen.Add(src.IsPlaying);
        }
        Assert.Equal(expected, seen);
        // Stop takes effect at once, with no step in between.
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void WithoutADeviceFinishedAndDestroyedSourcesAreDropped()
    {
        using var world = new World().MakeCurrent();
        var clip = new AudioClip("tick", 1000, new float[100]);
        var shortOne = world.CreateObject("short").AddComponent<AudioSource>();
        var looping = world.CreateObject("loop").AddComponent<AudioSource>();
        shortOne.Clip = looping.Clip = clip;
        looping.Loop = true;
        world.Step(0.05f);
        shortOne.Play();
        looping.Play();
        var audio = AudioSystem.Of(world);
        Assert.Equal(2, audio.Sources.Count);
        // Three steps make 0.15 s, longer than the clip's 0.1 s, so the short source has ended and
        // only the looping one remains.
        world.RunFrames(3, 0.05f);
        Assert.Same(looping, Assert.Single(audio.Sources));
        EngineObject.Destroy(looping.GameObject);
        world.RunFrames(2, 0.05f);
        Assert.Empty(audio.Sources);
    }

    [Fact]
    public void OneShotsAreOfferedForTheFrameTheyWereAskedIn()
    {
        using var world = new World().MakeCurrent();
        var shooter = world.CreateObject("shooter").AddComponent<ShootOnce>();
        shooter.Transform.Position = new Vector3(1, 2, 3);
        world.Step(0.1f);
        var audio = AudioSystem.Of(world);
        var shot = Assert.Single(audio.OneShots);
        Assert.Same(ShootOnce.Shot, shot.Clip);
        Assert.Equal(new Vector3(1, 2, 3), shot.Position);
        // One-shots are listed for a single frame, so the next step empties the list; the
        // component does not fire again.
        world.Step(0.1f);
        Assert.Empty(audio.OneShots);
    }

    /// <summary>
    /// Asks for its sound from Update, so that the request falls inside a world step, and _done
    /// limits it to the first one.
    /// </summary>
    private sealed class ShootOnce : Component
    {
        public static readonly AudioClip Shot = new("shot", 8000, new float[80]);
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            AudioSource.PlayClipAtPoint(Shot, Transform.Position, 0.8f);
        }
    }

    // The shared finishing pass of code-made sounds: the loudest sample lands on the peak asked for
    // and the clip ends in silence, whatever the raw levels were.
    [Theory]
    [InlineData(0.05f, 0.5f)]
    [InlineData(7f, 1f)]
    public void FinishedSynthSoundsReachTheirPeakAndEndSilently(float rawLevel, float peak)
    {
        var samples = Synth.Buffer(0.1f, out var noise);
        Assert.Equal((int)(0.1f * Synth.SampleRate), samples.Length);
        for (int i = 0; i < samples.Length; i++) samples[i] = noise.Next() * rawLevel;
        // The loudest sample is negative, so the peak has to be found by absolute value. The two
        // cases need opposite scaling: a raw level of 0.05 is raised to 0.5, and 7 is brought down
        // to 1.
        samples[10] = -rawLevel; // the loudest, away from the fade
        var clip = Synth.Finish("noise", samples, peak);

        float loudest = 0;
        foreach (var v in clip.Samples) loudest = MathF.Max(loudest, MathF.Abs(v));
        Assert.Equal(peak, loudest, 3);
        Assert.Equal(0f, clip.Samples[^1], 3);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);

        // The same seed makes the same noise.
        Synth.Buffer(0.01f, out var again);
        Synth.Buffer(0.01f, out var other);
        Assert.Equal(again.Next(), other.Next());
    }
}
