using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// Whether the game holds the pointer, one flag per world: look and fire input count only while it
/// is set. A change also captures or frees the window's pointer when the world reads devices;
/// Escape still frees the pointer by itself, as everywhere in the engine.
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

    public bool MouseLocked
    {
        get => _locked;
        set
        {
            if (_locked == value) return;
            _locked = value;
            if (_world?.GetSystem<InputSystem>() is { } input) input.State.PointerCaptured = value;
        }
    }
}
