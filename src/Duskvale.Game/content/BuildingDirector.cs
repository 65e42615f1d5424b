using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Runs the building scene: a host of its own, the survivor as its player with walls and a storage
/// box, one wall and the box placed through the server as a player places them, the wall tool in
/// the hands looking a little down, and the left button on the trigger.
/// </summary>
public sealed class BuildingDirector : Component
{
    public const int Port = 7794;
    public const int PlayerID = 1;
    public const string WallName = "Wooden Wall", BoxName = "Storage Box";

    public Vector3 StandAt, WallAt, BoxAt;

    /// <summary>How far down the survivor looks, in degrees: the preview lies on the ground ahead.</summary>
    public float LookDown = 40f;

    [NotCloned] private FPSController? _control;
    [NotCloned] private Transform? _rig, _body;
    [NotCloned] private readonly List<MeshRenderer> _renderers = new();

    protected override void Start()
    {
        var world = World!;
        if (DemoHost.Start(world, Port) is not { } net) return;
        DemoHost.BeginFight(world, PlayerID);

        var template = CharacterTemplates.Survivor();
        template.Name = "Builder";
        template.AddComponent<FPSController>();
        net.RegisterTemplate(template);
        var body = world.Instantiate(template, StandAt, Quaternion.Identity, null);
        var character = body.GetComponent<HumanCharacter>()!;
        character.NetID = PlayerID;
        character.IsMine = true;
        if (!DemoHost.AddLocalPlayer(net, body)) return;

        var rig = body.GetComponent<PlayerView>()!.FPSCamera!;
        rig.GameObject.Tag = Camera.MainCameraTag;
        var camera = rig.GameObject.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.03f;
        camera.FarClipPlane = 600f;
        rig.MainCamera = camera;
        rig.GameObject.AddComponent<AudioListener>();
        _rig = rig.Transform;
        _body = body.Transform;
        _control = body.GetComponent<FPSController>();
        if (_control) _control!.rotationY = -LookDown;

        var items = world.Items!;
        var inventory = body.GetComponent<CharacterInventory>()!;
        var walls = inventory.AddItemByItemData(items.GetItemDataByName(WallName), 10, -1, 0);
        inventory.AddItemByItemData(items.GetItemDataByName(BoxName), 2, -1, 1);

        // What the player built before: placed through the server's own checks, as the tool asks.
        character.CmdRequestSpawnObject(WallAt, Rot.Euler(0f, 15f, 0f), items.GetItemDataByName(WallName)!.ItemID, "");
        character.CmdRequestSpawnObject(BoxAt, Rot.Euler(0f, -20f, 0f), items.GetItemDataByName(BoxName)!.ItemID, "");
        inventory.ToggleUseEquipped(walls);
    }

    protected override void Update()
    {
        if (_control) _control!.Trigger1(Input.GetMouseButton(0));
    }

    // Seen through its own eyes, the body hides all but the first-person view.
    protected override void LateUpdate()
    {
        if (_body == null || _rig == null) return;
        _body.GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
            if (!r.Transform.IsChildOf(_rig)) r.Enabled = false;
    }
}
