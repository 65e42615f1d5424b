using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "street": the map "duskvale" hosted on this device, seen from a street of the main
/// town in front of a house whose door stands open, with items lying on the ground and the name of
/// the one looked at shown above it.
/// </summary>
public static class StreetScene
{
    public const string Name = "street";

    public static void Build(Scene scene)
    {
        DuskvaleMap.BuildWorld(scene);
        var sun = scene.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        var sky = scene.CreateObject("Sky").AddComponent<DayNightCycle>();
        sky.Sun = light;
        sky.TimeOfDay = 0.45f;
        sky.Apply();

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 800f;
        cam.AddComponent<AudioListener>();

        var director = scene.CreateObject("Street Director");
        director.AddComponent<StreetPrompt>();
        director.AddComponent<StreetDirector>().Camera = camera;
    }
}

/// <summary>Hosts the map, picks a front door of the main town, opens it, lays items in front of it and points the camera there.</summary>
public sealed class StreetDirector : Component
{
    public Camera? Camera;

    private static readonly (string Item, int Num, float Ahead, float Side)[] Laid =
    {
        ("Assault Rifle", 1, 3.2f, 0f), ("Canned Beans", 3, 2.6f, -1.3f), ("First Aid Kit", 1, 4.0f, 1.2f), ("Water Bottle", 2, 2.2f, 1.0f),
    };

    [NotCloned] private DoorFrame? _door;
    [NotCloned] private int _frames;
    [NotCloned] private ItemData? _lookedAt;

    protected override void Start()
    {
        var world = World!;
        DemoHost.Start(world, 7777);
        _door = FrontDoorNear(world, new Vector3(MapLayout.Valeford.Centre.X, 0f, MapLayout.Valeford.Centre.Y));
    }

    protected override void Update()
    {
        if (!_door || !Camera || World is not { } world) return;
        var building = _door!.Transform.Parent!;
        var forward = building.Forward;
        var side = building.Right;
        var doorway = _door.Transform.Position + side * 1.2f;
        if (_frames++ == 2)
        {
            _door.AccessDoor(_door.DoorKey);
            foreach (var (name, num, ahead, across) in Laid)
            {
                var item = world.Items?.GetItemDataByName(name);
                if (item == null) continue;
                var at = doorway + forward * ahead + side * across + Vector3.UnitY * 0.8f;
                var laid = ItemDrops.RequestSpawnItem(world, item, item.NumTag, num, ItemGround.DetectGround(world, at, Vector3.Zero, Layers.GroundMask), Quaternion.Identity);
                _lookedAt ??= laid;
            }
        }
        var eye = doorway + forward * 7.5f + side * -1.5f + Vector3.UnitY * 1.8f;
        Camera!.Transform.Position = eye;
        Camera.Transform.LookAt(doorway + forward * 2f + Vector3.UnitY * 0.6f);
        // The player's view ray: what it meets within reach is asked its name.
        if (_frames > 3 && _lookedAt)
        {
            var dir = Vector3.Normalize(_lookedAt!.Transform.Position + Vector3.UnitY * 0.08f - eye);
            var hits = world.Physics.RaycastAll(eye, dir, 12f, ItemGround.AllLayers, QueryTriggerInteraction.Collide);
            for (int i = 0; i < hits.Length; i++)
                if (hits[i].Collider) hits[i].Collider.GameObject.SendMessage("GetInfo");
        }
    }

    private static DoorFrame? FrontDoorNear(World world, Vector3 centre)
    {
        var doors = new List<DoorFrame>();
        world.FindObjectsOfType(doors);
        DoorFrame? best = null;
        float bestDistance = float.MaxValue;
        foreach (var door in doors)
        {
            var building = door.Transform.Parent;
            // Front doors stand on the +Z side of their building.
            if (building == null || door.Transform.LocalPosition.Z < 0f || !building.Name.StartsWith(MapLayout.Valeford.Name, StringComparison.Ordinal)) continue;
            float d = Vector3.Distance(door.Transform.Position, centre);
            if (d < bestDistance) { best = door; bestDistance = d; }
        }
        return best;
    }
}

/// <summary>The scene's prompt: the text "GetInfo" asked for, drawn above the thing looked at.</summary>
public sealed class StreetPrompt : Component, IHud, IRegisteredManager
{
    private static readonly GuiStyle Style = new() { FontSize = 22f, Alignment = TextAnchor.MiddleCenter, TextColor = Color.White, Background = new Color(0f, 0f, 0f, 0.55f) };

    [NotCloned] private string _info = "";
    [NotCloned] private Vector3 _at;
    [NotCloned] private int _frame = -10;

    protected override void Awake() => KorvoRegistry.Of(World!).Set<IHud>(this);

    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Set<IHud>(this);

    public void ShowInfo(string info, Vector3 position)
    {
        _info = info;
        _at = position;
        _frame = World?.Clock.FrameCount ?? 0;
    }

    protected override void OnGUI()
    {
        if (World is not { } world || world.Clock.FrameCount - _frame > 2) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var p = camera.WorldToScreenPoint(_at + Vector3.UnitY * 0.45f);
        if (p.Z <= 0f) return;
        float w = 260f, h = 36f;
        Gui.Box(new Rect(p.X - w / 2, Gui.ScreenHeight - p.Y - h / 2, w, h), _info, Style);
    }
}
