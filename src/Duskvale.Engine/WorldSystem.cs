namespace Duskvale.Engine;

/// <summary>
/// An engine subsystem attached to one world (physics, input, networking, audio). The world calls
/// its hooks at fixed points of the frame; lower <see cref="Order"/> runs first within a hook.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Once, when added to the world.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>First thing in a frame: devices and input.</summary>
    protected internal virtual void OnFrameStart() { }

    /// <summary>After input: network receive.</summary>
    protected internal virtual void OnReceive() { }

    /// <summary>Each fixed step, before the components' FixedUpdate.</summary>
    protected internal virtual void OnFixedStepBegin() { }

    /// <summary>Each fixed step, after the components' FixedUpdate (physics steps and contacts here).</summary>
    protected internal virtual void OnFixedStepEnd() { }

    /// <summary>After LateUpdate, before end-of-frame destruction.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>After end-of-frame destruction: network send.</summary>
    protected internal virtual void OnFrameEnd() { }

    /// <summary>After a transform was given a new parent; its whole subtree moved with it.</summary>
    protected internal virtual void OnParentChanged(Transform moved) { }

    /// <summary>When the world is disposed.</summary>
    protected internal virtual void OnDispose() { }
}
