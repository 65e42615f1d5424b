using Duskvale.Engine;

namespace Duskvale.Game.Decoration;

/// <summary>Finds the two keys around a position on a wrapping [0, 1] ramp.</summary>
internal static class RampMath
{
    public static void Locate(float[] times, float t, out int a, out int b, out float k)
    {
        t = Mathx.Repeat(t, 1f);
        int n = times.Length;
        if (n == 1) { a = b = 0; k = 0f; return; }
        int next = 0;
        while (next < n && times[next] <= t) next++;
        if (next == 0 || next == n)
        {
            // Between the last key and the first one of the next day.
            a = n - 1; b = 0;
            float span = times[0] + 1f - times[n - 1];
            float along = t >= times[n - 1] ? t - times[n - 1] : t + 1f - times[n - 1];
            k = span <= 0f ? 0f : along / span;
            return;
        }
        a = next - 1; b = next;
        float s = times[b] - times[a];
        k = s <= 0f ? 0f : (t - times[a]) / s;
    }
}
