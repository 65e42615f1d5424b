using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>
/// Which view the played character is seen in, and the cameras that give it: the first-person
/// camera rig among its children (eyes, or over the shoulder), and an orbiting free camera made
/// for the local player. On every other copy both cameras stay off and the body is drawn.
/// </summary>
public class PlayerView : Component
{
    public FPSCamera? FPSCamera;

    /// <summary>Template of the free view's orbiting camera.</summary>
    public GameObject? FreeCamera;

    /// <summary>
    /// Parts of the body whose drawing stops in first-person view (the eyes sit inside the head);
    /// when empty, every drawn part outside the camera rig, worn models included.
    /// </summary>
    public GameObject[] PlayerObjects = Array.Empty<GameObject>();

    [NotCloned] public OrbitCamera? freeCamera;
    public float OrbitDistance = 10f;
    public PlayerViewType View = PlayerViewType.FirstVeiw;
    [NotCloned] public CharacterSystem? character;

    [NotCloned] private bool? _bodyShown;
    [NotCloned] private bool _wholeBody;
    [NotCloned] private int _partsAt = -1;
    // Made when each copy wakes: fields left out of cloning start empty on a spawned body.
    [NotCloned] private List<MeshRenderer> _renderers = null!;
    [NotCloned] private List<GameObject> _parts = null!;

    protected override void Awake()
    {
        FPSCamera ??= GetComponentInChildren<FPSCamera>(includeInactive: true);
        character = GetComponent<CharacterSystem>();
        _wholeBody = PlayerObjects.Length == 0;
        _renderers = new List<MeshRenderer>();
        _parts = new List<GameObject>();
    }

    protected override void Start()
    {
        MakeFreeCamera();
        ViewUpdate();
    }

    /// <summary>First-person and shoulder view swap; the other views stay.</summary>
    public void SwithView()
    {
        if (View == PlayerViewType.FirstVeiw) View = PlayerViewType.ThirdView;
        else if (View == PlayerViewType.ThirdView) View = PlayerViewType.FirstVeiw;
    }

    /// <summary>The shoulder camera moves to the other shoulder.</summary>
    public void SwithViewSide()
    {
        if (FPSCamera) FPSCamera!.ThirdViewInvert = -FPSCamera.ThirdViewInvert;
    }

    protected override void LateUpdate()
    {
        MakeFreeCamera();
        if (freeCamera) freeCamera!.GameObject.SetActive(View == PlayerViewType.FreeView && IsOwnCopy);
        ViewUpdate();
        var rig = FPSCamera;
        if (!rig) return;
        rig!.IsThirdView = View == PlayerViewType.ThirdView;
        rig.IsFreeView = View == PlayerViewType.FreeView;
        var motor = character ? character!.Motor : null;
        if (motor && character!.MovementIndex < motor!.MotorPreset.Length)
            rig.Transform.LocalPosition = motor.MotorPreset[character.MovementIndex].FPSCamOffset;
    }

    /// <summary>Puts the cameras and the body's drawing in line with <see cref="View"/>.</summary>
    public void ViewUpdate()
    {
        var camera = FPSCamera ? FPSCamera!.MainCamera : null;
        if (!IsOwnCopy)
        {
            SetCamera(camera, false);
            if (freeCamera) freeCamera!.GameObject.SetActive(false);
            hidePlayerObjects(true);
            return;
        }
        switch (View)
        {
            case PlayerViewType.FirstVeiw:
                hidePlayerObjects(false);
                SetCamera(camera, true);
                if (freeCamera) freeCamera!.GameObject.SetActive(false);
                break;
            case PlayerViewType.FreeView:
                hidePlayerObjects(true);
                SetCamera(camera, false);
                if (freeCamera)
                {
                    freeCamera!.GameObject.SetActive(true);
                    freeCamera.distance = OrbitDistance;
                    freeCamera.Target ??= GameObject;
                }
                break;
            case PlayerViewType.ThirdView:
                var rig = FPSCamera;
                hidePlayerObjects(!(rig && rig!.zooming && rig.hideWhenScoping));
                SetCamera(camera, true);
                break;
        }
    }

    /// <summary>Draws (true) or stops drawing the body's parts.</summary>
    public void hidePlayerObjects(bool hide)
    {
        // Worn models come and go with the inventory's changes: the parts are gathered again then.
        int changes = character && character!.inventory ? character.inventory!.UpdateCount : 0;
        if (_wholeBody && changes != _partsAt)
        {
            _partsAt = changes;
            GatherBodyParts();
            _bodyShown = null;
        }
        if (_bodyShown == hide) return;
        _bodyShown = hide;
        // A part may carry more than one mesh (the head its face and hair, a hand its fingers).
        for (int i = 0; i < PlayerObjects.Length; i++)
        {
            var part = PlayerObjects[i];
            if (!part) continue;
            _renderers.Clear();
            part!.GetComponents(_renderers);
            for (int r = 0; r < _renderers.Count; r++) _renderers[r].Enabled = hide;
        }
        _renderers.Clear();
    }

    // The character this device plays, on its own peer.
    private bool IsOwnCopy => character && character!.IsMine;

    private static void SetCamera(Camera? camera, bool on)
    {
        if (!camera || camera!.Enabled == on) return;
        camera.Enabled = on;
        var listener = camera.GetComponent<AudioListener>();
        if (listener) listener!.Enabled = on;
    }

    private void MakeFreeCamera()
    {
        if (freeCamera || FreeCamera is null || !IsOwnCopy || World is not { } world) return;
        var go = world.Instantiate(FreeCamera, Transform.Position, Transform.Rotation, null);
        freeCamera = go.GetComponent<OrbitCamera>();
        if (!freeCamera) return;
        freeCamera!.Target = GameObject;
        freeCamera.distance = OrbitDistance;
        go.SetActive(View == PlayerViewType.FreeView);
    }

    // The body's drawn parts: renderers on the body's objects, the camera rig's own left out.
    private void GatherBodyParts()
    {
        _renderers.Clear();
        GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        var rig = FPSCamera ? FPSCamera!.Transform : null;
        _parts.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var t = _renderers[i].Transform;
            if (rig != null && (t == rig || t.IsChildOf(rig)) || InHiddenSlot(t)) continue;
            var part = _renderers[i].GameObject;
            // An object's renderers come one after the other: each part is listed once.
            if (_parts.Count == 0 || !ReferenceEquals(_parts[^1], part)) _parts.Add(part);
        }
        if (PlayerObjects.Length != _parts.Count) PlayerObjects = new GameObject[_parts.Count];
        _parts.CopyTo(PlayerObjects);
    }

    // A worn model the inventory hides (the body's copy of the item in the hands) stays hidden.
    private bool InHiddenSlot(Transform t)
    {
        for (var p = t; p != null && p != Transform; p = p.Parent)
            if (p.GameObject.GetComponent<ItemSticker>() is { } slot && !slot.IsVisible) return true;
        return false;
    }
}
