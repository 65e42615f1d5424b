/*
 * Drives a world through its frames. Step sets the current world, advances the clock and runs
 * system hooks, Starts, fixed steps, updates, routines and destruction in a set order.
 * RunFixedSteps turns the varying frame time into whole steps of equal length, and RunList makes
 * the component calls for each phase. An exception in a component's callback is logged and the
 * pass goes on, while one from a system hook leaves Step. RunGuiPass is called separately.
 */
namespace Duskvale.Engine;

public sealed partial class World
{
    private readonly ComponentList _update, _lateUpdate, _fixedUpdate, _gui;
    /// <summary>
    /// Starts at minus infinity so that the first warning passes the five-second test.
    /// </summary>
    private double _lastBehindWarning = double.NegativeInfinity;

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds: input, network receive, fixed steps,
    /// Update, routines, LateUpdate, end-of-frame routines and destruction, network send. Drawing
    /// and the GUI pass (<see cref="RunGuiPass"/>) follow, by the caller.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        Current = this;
        // While this is true, Destroy only queues its target.
        InFrame = true;
        try
        {
            Clock.BeginFrame(deltaTime);
            SceneManager.StepAsync();
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnFrameStart();
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnReceive();
            RunPendingStarts();
            RunFixedSteps();
            // The second pass gives components created during the fixed steps their Start before
            // this frame's Update.
            RunPendingStarts();
            RunList(_update, CallbackMask.Update);
            Routines.StepFrame();
            RunList(_lateUpdate, CallbackMask.LateUpdate);
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnLateFrame();
            _pool?.ReturnDue();
            Routines.StepEndOfFrame();
            RunEndOfFrameDestruction();
            // Lowered early, so a Destroy from deferred scene work or OnFrameEnd takes effect at
            // once instead of waiting for the next frame.
            InFrame = false;
            SceneManager.RunDeferred();
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnFrameEnd();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed frame time (tests and tools).</summary>
    public void RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>The immediate-mode GUI pass: every enabled component's OnGUI, after drawing.</summary>
    public void RunGuiPass()
    {
        Current = this;
        RunList(_gui, CallbackMask.Gui);
    }

    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0f) return;
        // With a step of 0.02 and an empty accumulator, a frame of 0.05 s runs two steps and
        // carries 0.01 over.
        Clock.Accumulator += Clock.DeltaTime;
        int steps = 0;
        // The tolerance lets a sum that rounding left just short of a full step still count. The
        // subtraction can then go slightly below zero, which the last line of the method corrects.
        while (Clock.Accumulator >= step - 1e-7)
        {
            if (steps == Clock.MaxFixedStepsPerFrame)
            {
                // Falling behind: drop the backlog rather than spiral, and say so now and then.
                if (Clock.UnscaledTimeDouble - _lastBehindWarning > 5.0)
                {
                    Logger.Warning($"Frame took too long: dropped {Clock.Accumulator:0.000} s of fixed steps");
                    _lastBehindWarning = Clock.UnscaledTimeDouble;
                }
                Clock.Accumulator = 0;
                break;
            }
            Clock.Accumulator -= step;
            Clock.FixedTimeDouble += step;
            Clock.InFixedStep = true;
            try
            {
                for (int i = 0; i < _systems.Count; i++) _systems[i].OnFixedStepBegin();
                RunList(_fixedUpdate, CallbackMask.FixedUpdate);
                for (int i = 0; i < _systems.Count; i++) _systems[i].OnFixedStepEnd();
            }
            finally
            {
                Clock.InFixedStep = false;
            }
            steps++;
        }
        if (Clock.Accumulator < 0) Clock.Accumulator = 0;
    }

    private void RunList(ComponentList list, CallbackMask which)
    {
        // The count is taken once, so components added during the pass wait for the next one.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            // Components join the lists before their Start has run, so those not yet started are
            // passed over.
            if (c is null || !c.Started || c.DestroyedFlag) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Update: c.CallUpdate(); break;
                    case CallbackMask.LateUpdate: c.CallLateUpdate(); break;
                    case CallbackMask.FixedUpdate: c.CallFixedUpdate(); break;
                    case CallbackMask.Gui: c.CallOnGUI(); break;
                }
            }
            catch (Exception ex)
            {
                LogCallbackException(c, which.ToString(), ex);
            }
        }
        // Waits until the loop is over, since moving entries during it could skip or repeat a
        // component.
        list.Compact();
    }

    internal void LogCallbackException(Component c, string call, Exception ex) =>
        Logger.Error($"Exception in {c.GetType().Name}.{call} on \"{c.Name}\": {ex}");
}
