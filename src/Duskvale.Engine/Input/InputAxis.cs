namespace Duskvale.Engine;

/// <summary>
/// A named axis in [-1, 1] for keys, or a scaled movement for the pointer. Key axes move towards
/// their target at <see cref="Sensitivity"/> units per second, fall back to zero at
/// <see cref="Gravity"/>, and with <see cref="Snap"/> jump to zero first when the direction reverses.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, AxisSource source)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }
    public AxisSource Source { get; }

    public KeyCode Positive { get; init; }
    public KeyCode Negative { get; init; }
    public KeyCode AltPositive { get; init; }
    public KeyCode AltNegative { get; init; }

    /// <summary>Key axes: units per second towards the target. Pointer axes: factor on the movement.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second back to zero when no key is held.</summary>
    public float Gravity { get; init; } = 3f;

    /// <summary>Values smaller than this read as zero.</summary>
    public float Dead { get; init; } = 0.001f;

    public bool Snap { get; init; } = true;

    public bool Invert { get; init; }

    /// <summary>The smoothed value this frame.</summary>
    public float Value { get; private set; }

    /// <summary>The unsmoothed value this frame: -1, 0 or 1 for keys.</summary>
    public float RawValue { get; private set; }

    /// <summary>Advances the axis by one frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(InputSystem input, float deltaTime)
    {
        switch (Source)
        {
            case AxisSource.Keys:
                float target = 0f;
                if (input.GetKey(Positive) || input.GetKey(AltPositive)) target += 1f;
                if (input.GetKey(Negative) || input.GetKey(AltNegative)) target -= 1f;
                if (Invert) target = -target;
                RawValue = target;
                float v = Value;
                if (target != 0f)
                {
                    if (Snap && v != 0f && MathF.Sign(v) != MathF.Sign(target)) v = 0f;
                    v = Mathx.MoveTowards(v, target, Sensitivity * deltaTime);
                }
                else
                {
                    v = Mathx.MoveTowards(v, 0f, Gravity * deltaTime);
                }
                Value = MathF.Abs(v) < Dead ? 0f : v;
                break;
            case AxisSource.MouseX:
                SetDirect(input.MouseDelta.X * Sensitivity);
                break;
            case AxisSource.MouseY:
                SetDirect(input.MouseDelta.Y * Sensitivity);
                break;
            case AxisSource.ScrollWheel:
                SetDirect(input.ScrollDelta * Sensitivity);
                break;
        }
    }

    internal void Reset()
    {
        Value = 0f;
        RawValue = 0f;
    }

    private void SetDirect(float v)
    {
        if (Invert) v = -v;
        RawValue = v;
        Value = v;
    }
}
