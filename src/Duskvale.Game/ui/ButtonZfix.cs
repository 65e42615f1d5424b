using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>A button that pulses: it shrinks to its start size, grows to <see cref="scale"/> times it, and again.</summary>
public sealed class ButtonZfix : Component
{
    public float sc, startSc;
    public int step;
    public float scale = 1.2f;
    public float speed = 0.3f;

    protected override void Start()
    {
        if (scale == 0) scale = 1.2f;
        if (speed == 0) speed = 0.3f;
        sc = startSc = Transform.LocalScale.X;
        step = 1;
    }

    protected override void Update()
    {
        float change = speed * World!.Clock.DeltaTime;
        if (step == 1)
        {
            sc -= change;
            if (sc < startSc) step = 0;
        }
        else
        {
            sc += change;
            if (sc > startSc * scale) step = 1;
        }
        Transform.LocalScale = new Vector3(sc, sc, 1f);
    }
}
