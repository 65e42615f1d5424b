using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Desktop;

/// <summary>
/// Lets a person hear the synthesised sounds in the sandbox: a click when the pointer is taken,
/// a shot on "Fire1", an explosion forty metres ahead on "Fire2", footsteps while moving.
/// </summary>
public sealed class SoundCheck : Component
{
    public float StepInterval = 0.45f;

    private bool _wasCaptured;
    private float _nextStep;

    protected override void Update()
    {
        bool captured = Input.PointerCaptured;
        var here = Transform.Position;
        if (captured && !_wasCaptured) AudioSource.PlayClipAtPoint(SynthClips.Click, here, 0.6f);
        _wasCaptured = captured;
        if (!captured) return;

        if (Input.GetButtonDown("Fire1")) AudioSource.PlayClipAtPoint(SynthClips.Shot, here + Transform.Forward, 0.9f);
        if (Input.GetButtonDown("Fire2")) AudioSource.PlayClipAtPoint(SynthClips.Explosion, here + Transform.Forward * 40f, 1f);

        bool moving = MathF.Abs(Input.GetAxisRaw("Horizontal")) + MathF.Abs(Input.GetAxisRaw("Vertical")) > 0f;
        if (moving && Time.TimeSinceStart >= _nextStep)
        {
            _nextStep = Time.TimeSinceStart + StepInterval;
            AudioSource.PlayClipAtPoint(SynthClips.Footstep, here + new Vector3(0, -1.5f, 0), 0.5f);
        }
    }
}
