using System.Collections;

namespace Duskvale.Engine;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null!, null!) { IsRunning = false };

    internal enum WaitKind { Frame, Seconds, RealSeconds, EndOfFrame, Until, While, Other }

    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal double WakeTime;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal Routine? Waiter;      // the routine that yielded this one, resumed the moment it ends
    internal int LastStepFrame = -1;

    internal Routine(Component owner, IEnumerator root)
    {
        Owner = owner;
        if (root != null) Stack.Add(root);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;
}
