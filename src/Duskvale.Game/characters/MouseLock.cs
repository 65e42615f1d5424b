using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// Whether the game holds the pointer, one flag per world: look and fire input count only while it
/// is set or touch controls are in use. A change also captures or frees the window's pointer when
/// the world reads devices; Escape still frees the pointer by itself, as everywhere in the engine.
/// </summary>
public sealed class MouseLock
{
    private World? _world;
    private bool _locked;

    public static MouseLock Of(World world)
    {
        var flag = world.GetService<MouseLock>();
        if (flag is null) world.SetService(flag = new MouseLock { _world = world });
        return flag;
    }

    /// <summary>The touch controls steer: there is no pointer to hold, so the flag stays down.</summary>
    public bool IsMobileControl { get; set; }

    public bool MouseLocked
    {
        get => _locked;
        set
        {
            if (IsMobileControl) value = false;
            var state = _world?.GetSystem<InputSystem>()?.State;
            // Held and lost (the window lost focus, Escape): holding it again takes the pointer back.
            bool lost = value && state is { PointerCaptured: false };
            if (_locked == value && !lost) return;
            _locked = value;
            if (state is not null) state.PointerCaptured = value;
        }
    }
}
