/*
 * Runs iterator-based routines for one world. Start registers a routine and steps it at once
 * through Advance, which calls MoveNext until a yielded value sets a wait; StepFrame and
 * StepEndOfFrame later find the waits that are over and call Advance again. Stopping a routine
 * clears IsRunning but leaves its entry in _routines, and Compact drops such entries after the
 * frame pass, so indexes stay valid while routines start and stop one another.
 */
using System.Collections;

namespace Duskvale.Engine;

/// <summary>Steps every routine of one world: after Update for frame, time and condition waits, and at the end of the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Collects routines for the coming end of frame; StepEndOfFrame swaps it with the batch, so
    /// additions made while stepping never touch the list being walked.
    /// </summary>
    private List<Routine> _endOfFrame = new();
    private List<Routine> _endOfFrameBatch = new();

    public RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps);
        (owner.Routines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        // Both lists hold the routine before its first step, so a StopAll called from that step
        // reaches it. The routine may already have ended when Start returns.
        Advance(r);
        return r;
    }

    /// <summary>
    /// Does not resume a waiter: that routine goes on when StepFrame sees the awaited one no longer
    /// running.
    /// </summary>
    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Owner.Routines?.Remove(r);
    }

    public void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list == null) return;
        // Sets the flags directly because Stop would remove items from the list during this walk.
        for (int i = 0; i < list.Count; i++) list[i].IsRunning = false;
        list.Clear();
    }

    /// <summary>The pass after Update.</summary>
    public void StepFrame()
    {
        int frame = _world.Clock.FrameCount;
        double now = _world.Clock.TimeSinceStartDouble;
        double real = _world.Clock.UnscaledTimeDouble;
        // Routines started during this pass are appended and have already run their first step.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A routine already stepped this frame is skipped: one started in frame 10 that yields
            // null goes on in frame 11.
            if (!r.IsRunning || r.LastStepFrame == frame) continue;
            bool ready = r.Wait switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.Seconds => now >= r.WakeTime,
                Routine.WaitKind.RealSeconds => real >= r.WakeTime,
                Routine.WaitKind.Until => Check(r, expected: true),
                Routine.WaitKind.While => Check(r, expected: false),
                Routine.WaitKind.Other => r.Awaited == null || !r.Awaited.IsRunning,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Compact();
    }

    /// <summary>The pass at the end of the frame for routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    public void StepEndOfFrame()
    {
        // A routine that waits for the end of the frame again resumes at the next frame's end.
        (_endOfFrame, _endOfFrameBatch) = (_endOfFrameBatch, _endOfFrame);
        for (int i = 0; i < _endOfFrameBatch.Count; i++)
        {
            var r = _endOfFrameBatch[i];
            if (r.IsRunning && r.Wait == Routine.WaitKind.EndOfFrame) Advance(r);
        }
        _endOfFrameBatch.Clear();
    }

    /// <summary>
    /// Condition is set together with the Until and While waits, so it is present here. A throwing
    /// condition ends its own routine and the pass goes on.
    /// </summary>
    private bool Check(Routine r, bool expected)
    {
        try { return r.Condition!() == expected; }
        catch (Exception ex)
        {
            _world.Logger.Error($"Exception in routine condition of {r.Owner.GetType().Name}: {ex}");
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.LastStepFrame = _world.Clock.FrameCount;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0)
            {
                Stop(r);
                ResumeWaiter(r);
                return;
            }
            var top = r.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _world.Logger.Error($"Exception in routine of {r.Owner.GetType().Name} on \"{r.Owner.Name}\": {ex}");
                Stop(r);
                return;
            }
            // The step may have stopped its own routine; the value it yielded is then ignored.
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                continue; // the enclosing routine resumes at once
            }
            switch (top.Current)
            {
                case null:
                    r.Wait = Routine.WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    r.Wait = Routine.WaitKind.Seconds;
                    // The wait ends at the first pass at or past this time: 2 seconds yielded at
                    // 10.0 wakes at 12.0 or later. Zero seconds still waits for a later frame.
                    r.WakeTime = _world.Clock.TimeSinceStartDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = Routine.WaitKind.RealSeconds;
                    r.WakeTime = _world.Clock.UnscaledTimeDouble + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = Routine.WaitKind.EndOfFrame;
                    _endOfFrame.Add(r);
                    return;
                case WaitUntil w:
                    r.Wait = Routine.WaitKind.Until;
                    r.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    r.Wait = Routine.WaitKind.While;
                    r.Condition = w.Condition;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Wait = Routine.WaitKind.Other;
                    r.Awaited = other;
                    // Holds one waiter, so a later one replaces it; the replaced routine is
                    // resumed by StepFrame's check of Awaited instead.
                    other.Waiter = r;
                    return;
                case IEnumerator nested:
                    // The nested enumerator takes its first step in this same call, and the
                    // enclosing one waits below it on the stack.
                    r.Stack.Add(nested);
                    continue;
                default:
                    r.Wait = Routine.WaitKind.Frame; // any other value waits one frame
                    return;
            }
        }
    }

    /// <summary>A routine that yielded a finished one goes on in the same frame, as a nested enumerator would.</summary>
    private void ResumeWaiter(Routine finished)
    {
        var waiter = finished.Waiter;
        finished.Waiter = null;
        if (waiter is { IsRunning: true, Wait: Routine.WaitKind.Other } && ReferenceEquals(waiter.Awaited, finished))
        {
            waiter.Awaited = null;
            // Recursion lets a whole chain of waiting routines continue within one frame.
            Advance(waiter);
        }
    }

    /// <summary>
    /// Keeps the running routines in their order: A running, B stopped, C running becomes A, C, and
    /// the one leftover slot is cut off.
    /// </summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsRunning) _routines[write++] = r;
        }
        if (write < _routines.Count) _routines.RemoveRange(write, _routines.Count - write);
    }
}
