using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// The touch driver, where a touch screen is: shows the on-screen controls while a character is
/// played and gives the commands of the touch layer's sticks and buttons ("Touch X", "Touch Y",
/// "Touch Fire1", and the move axes and buttons the controls feed as virtual ones) to its
/// controller. Touch controls need no captured pointer: look and fire work with the flag down.
/// </summary>
public class MobileController : Component
{
    public const string TouchX = "Touch X", TouchY = "Touch Y", TouchFire1 = "Touch Fire1";
    public const string MapPage = "Map", InventoryPage = "Inventory";

    /// <summary>The on-screen controls; all child objects, in order, when left empty.</summary>
    public GameObject[] controls = Array.Empty<GameObject>();

    [NotCloned] private FPSController? _played;
    [NotCloned] private bool? _shown;

    protected override void Start()
    {
        if (controls.Length > 0) return;
        var t = Transform;
        controls = new GameObject[t.ChildCount];
        for (int i = 0; i < controls.Length; i++) controls[i] = t.GetChild(i).GameObject;
    }

    protected override void Update()
    {
        if (World is not { } world) return;
        var input = world.GetSystem<InputSystem>();
        var control = PlayerInputController.PlayedControl(world, ref _played);
        SetVisible(control != null);
        if (control == null || input == null) return;
        MouseLock.Of(world).IsMobileControl = true;
        control.MoveCommand(new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical")), input.GetButton("Jump"));
        control.Aim(new Vector2(input.GetAxis(TouchX), input.GetAxis(TouchY)));
        control.Trigger1(input.GetButton(TouchFire1));
        control.Trigger2(input.GetButtonDown("Fire2"));
        if (input.GetButtonDown("Fire3"))
        {
            control.OutVehicle();
            control.Interactive();
        }
        if (input.GetButtonDown("Submit")) control.Reload();
        control.Checking();
    }

    /// <summary>Shows or hides every on-screen control.</summary>
    public void SetVisible(bool visible)
    {
        if (_shown == visible) return;
        _shown = visible;
        for (int i = 0; i < controls.Length; i++)
            if (controls[i]) controls[i].SetActive(visible);
    }

    // Button handlers of the on-screen controls.

    public void SwithView() => Played()?.SwithView();

    public void SwithSideView() => Played()?.SwithSideView();

    public void OpenMap() => TogglePage(MapPage);

    public void OpenInventory() => TogglePage(InventoryPage);

    private FPSController? Played() => World is { } world ? PlayerInputController.PlayedControl(world, ref _played) : null;

    private void TogglePage(string name)
    {
        if (World?.Registry.Get<IPanelPages>() is not { } pages) return;
        if (pages.IsPanelOpened(name)) pages.ClosePanelByName(name);
        else pages.OpenPanelByName(name);
    }
}
