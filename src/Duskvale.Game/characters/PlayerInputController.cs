using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Characters;

/// <summary>
/// The device driver: every frame it reads the input layer's named axes and buttons (keyboard and
/// mouse on the desktop, see <see cref="ControlBindings"/>) and gives the commands to the played
/// character's controller. Look and fire count only while the game holds the pointer. The in-game
/// screen's own keys (pause, scoreboard, map, chat) are the screen's.
/// </summary>
public class PlayerInputController : Component
{
    /// <summary>Designer data; nothing reads it.</summary>
    public FPSController? fpsControl;

    [NotCloned] private FPSController? _played;
    [NotCloned] private bool _wasLocked;
    [NotCloned] private InputSystem? _bound;

    protected override void Update()
    {
        if (World is not { } world || world.GetSystem<InputSystem>() is not { } input) return;
        if (_bound != input)
        {
            ControlBindings.AddTo(input);
            _bound = input;
        }
        var control = PlayedControl(world, ref _played);
        if (control == null) return;

        // While someone types (the chat line), keys are text, not commands.
        bool typing = world.GetSystem<UiSystem>() is { WantsKeyboard: true };
        var move = typing ? Vector3.Zero : new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical"));
        control.MoveCommand(move, !typing && input.GetButton("Jump"));
        if (!typing)
        {
            if (input.GetButtonDown(ControlBindings.Crouch)) control.Sit();
            if (input.GetButtonDown(ControlBindings.Interact)) control.OutVehicle();
        }
        control.Sprint(!typing && input.GetButton(ControlBindings.Sprint));

        bool locked = MouseLock.Of(world).MouseLocked;
        if (locked)
        {
            control.Aim(new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")));
            control.Trigger1(input.GetButton("Fire1"));
            control.Trigger2(input.GetButtonDown("Fire2"));
        }
        else if (_wasLocked)
        {
            // The pointer was let go with the trigger held: the trigger lets go too.
            control.Aim(Vector2.Zero);
            control.Trigger1(false);
            control.Trigger2(false);
        }
        _wasLocked = locked;

        if (!typing)
        {
            if (input.GetButtonDown(ControlBindings.Interact)) control.Interactive();
            if (input.GetButtonDown(ControlBindings.SwitchView)) control.SwithView();
            if (input.GetButtonDown(ControlBindings.SwitchSide)) control.SwithSideView();
            if (input.GetButtonDown(ControlBindings.Reload)) control.Reload();
            var shortcuts = ControlBindings.Shortcuts;
            for (int i = 0; i < shortcuts.Length; i++)
                if (input.GetButtonDown(shortcuts[i])) control.UseShortcut(i);
        }
        control.Checking();
    }

    /// <summary>
    /// The controller of the character this device plays: the local player's own live character,
    /// kept while it lives; none when there is no such character or it has no controller.
    /// </summary>
    public static FPSController? PlayedControl(World world, ref FPSController? cached)
    {
        if (cached && cached!.character && cached.character!.IsMine && cached.character.IsAlive) return cached;
        cached = null;
        foreach (var character in world.Registry.LiveCharacters)
        {
            if (!character || !character.IsMine || !character.IsAlive) continue;
            var control = character.GetComponent<FPSController>();
            if (!control) continue;
            cached = control;
            break;
        }
        return cached;
    }
}
