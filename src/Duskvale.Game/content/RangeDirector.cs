using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Content;

/// <summary>
/// Runs the range: a host of its own, the survivor as its player with a rifle and rounds, a
/// camera in the survivor's eyes, and the pointer's buttons on the controller (the real player
/// control comes later). It is also the screen's crosshair: it draws what the held view shows.
/// </summary>
public sealed class RangeDirector : Component, ICrosshairDisplay
{
    public const int Port = 7793;
    public const int PlayerID = 1;
    public const string Hint = "Left button: fire    Right button: aim    R: reload";

    public Vector3 StandAt;

    [NotCloned] private FPSController? _control;
    [NotCloned] private CharacterInventory? _inventory;
    [NotCloned] private Picture? _crosshair, _scope, _hit;
    [NotCloned] private Transform? _rig, _body;
    [NotCloned] private int _hiddenAt = -1;
    [NotCloned] private readonly List<MeshRenderer> _renderers = new();

    private static readonly GuiStyle HintStyle = new() { FontSize = 16f, Alignment = TextAnchor.MiddleCenter, Background = new Color(0f, 0f, 0f, 0.45f) };
    private static readonly GuiStyle AmmoStyle = new() { FontSize = 28f, Alignment = TextAnchor.MiddleRight, TextColor = Color.White };

    protected override void Awake() => KorvoRegistry.Of(World!).Set<ICrosshairDisplay>(this);

    protected override void Start()
    {
        var world = World!;
        if (DemoHost.Start(world, Port) is not { } net) return;
        DemoHost.BeginFight(world, PlayerID);

        var template = CharacterTemplates.Survivor("Range survivor");
        net.RegisterTemplate(template);
        var body = world.Instantiate(template, StandAt, Quaternion.Identity, null);
        body.GetComponent<HumanCharacter>()!.NetID = PlayerID;
        if (!DemoHost.AddLocalPlayer(net, body)) return;

        // The survivor's own eyes: its view shows them as the local player's.
        var rig = body.GetComponent<PlayerView>()!.FPSCamera!;

        _rig = rig.Transform;
        _body = body.Transform;
        _control = body.GetComponent<FPSController>();
        _inventory = body.GetComponent<CharacterInventory>();
        var items = world.Items!;
        var rifle = _inventory!.AddItemByItemData(items.GetItemDataByName("Assault Rifle"), 1, -1, 0);
        _inventory.AddItemByItemData(items.GetItemDataByName("5.56 Rounds"), 90, -1, 1);
        _inventory.ToggleUseEquipped(rifle);
    }

    protected override void Update()
    {
        if (_control == null) return;
        _control.Trigger1(Input.GetMouseButton(0));
        if (Input.GetMouseButtonDown(1)) _control.Trigger2(true);
        if (Input.GetKeyDown(KeyCode.R)) _control.Reload();
    }

    // Seen through its own eyes, the body hides everything but the first-person view: its limbs,
    // its head and the worn models would fill the picture. Done again whenever the slots change.
    protected override void LateUpdate()
    {
        if (_body == null || _rig == null || _inventory == null || _hiddenAt == _inventory.UpdateCount) return;
        _hiddenAt = _inventory.UpdateCount;
        _body.GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
            if (!r.Transform.IsChildOf(_rig)) r.Enabled = false;
    }

    public void ShowCrosshair(Picture? crosshair, Picture? scope, Picture? hit)
    {
        _crosshair = crosshair;
        _scope = scope;
        _hit = hit;
    }

    protected override void OnGUI()
    {
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        if (_scope != null) Centred(_scope, w, h, 3f);
        if (_crosshair != null) Centred(_crosshair, w, h, 1f);
        if (_hit != null) Centred(_hit, w, h, 1.3f);
        var view = _inventory ? _inventory!.FPSEquipment : null;
        if (view) Gui.Label(new Rect(w - 220f, h - 70f, 190f, 40f), view!.Info, AmmoStyle);
        Gui.Label(new Rect(w * 0.5f - 260f, h - 40f, 520f, 28f), Hint, HintStyle);
    }

    private static void Centred(Picture picture, float w, float h, float scale)
    {
        float pw = picture.Width * scale, ph = picture.Height * scale;
        Gui.DrawTexture(new Rect((w - pw) * 0.5f, (h - ph) * 0.5f, pw, ph), picture);
    }
}
