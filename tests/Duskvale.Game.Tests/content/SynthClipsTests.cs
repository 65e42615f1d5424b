/*
 * Checks the generated sound clips by reading their samples, with no playback. A name from the
 * table is mapped to its clip, which must then have a sensible length, level and ending; a second
 * test compares lengths between clips.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

public class SynthClipsTests
{
    public static TheoryData<string> ClipNames => new() { "shot", "footstep", "hit", "explosion", "click", "empty", "reload", "reloaded", "swing", "use" };

    /// <summary>
    /// The click clip is the fallback, yet a mistyped name still fails because the test compares
    /// the clip's own name with the requested one.
    /// </summary>
    private static AudioClip ByName(string name) => name switch
    {
        "shot" => SynthClips.Shot,
        "footstep" => SynthClips.Footstep,
        "hit" => SynthClips.Hit,
        "explosion" => SynthClips.Explosion,
        "empty" => SynthClips.Empty,
        "reload" => SynthClips.Reload,
        "reloaded" => SynthClips.Reloaded,
        "swing" => SynthClips.Swing,
        "use" => SynthClips.Use,
        _ => SynthClips.Click,
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void SynthesisedClipsAreAudibleBoundedAndEndSilently(string name)
    {
        var clip = ByName(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.02f, 2f);
        float peak = 0, energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.False(float.IsNaN(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.3f, 1f);
        // The mean square catches what the peak alone would miss: one sample of 0.3 among 1000
        // silent ones gives 0.00009 and fails.
        Assert.True(energy / clip.Samples.Length > 1e-4f, "clip is nearly silent");
        // Compared to three decimals; a clip that stopped well away from zero would end in an
        // audible click.
        Assert.Equal(0f, clip.Samples[^1], 3);
    }

    [Fact]
    public void TheExplosionOutlastsTheShotAndTheShotTheClick()
    {
        Assert.True(SynthClips.Explosion.Length > SynthClips.Shot.Length);
        Assert.True(SynthClips.Shot.Length > SynthClips.Click.Length);
    }
}
