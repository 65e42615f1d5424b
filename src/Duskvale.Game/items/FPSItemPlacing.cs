using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// The placing tool: a hand-held view that previews an object (a wall, a box) where it aims and, on
/// fire, asks the server to place it there, using up one item. Only surfaces whose placing area
/// shares a key with the tool accept it.
/// </summary>
public class FPSItemPlacing : FPSItemEquipment
{
    /// <summary>
    /// What the aim sees: every surface but bodies (the default layer), hit boxes, hands and what
    /// ignores rays. The ray starts inside the holder's own body, which would end it there.
    /// </summary>
    public const int AimMask = Layers.Everything & ~((1 << Layers.Default) | (1 << Layers.IgnoreRaycast) | (1 << Layers.Hitbox) | (1 << Layers.Hands));

    public bool HoldFire;

    /// <summary>The object to place; it carries an <see cref="ObjectPlacing"/>.</summary>
    public GameObject? Item;

    /// <summary>The preview object.</summary>
    public GameObject? ItemIndicator;

    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public bool PlacingNormal = true;
    public AudioClip? SoundPlaced;

    /// <summary>Reach of the aiming ray.</summary>
    public float Ranged = 4f;

    /// <summary>Keys of this tool; an area must share one.</summary>
    public List<string> KeyPair = new() { "" };

    /// <summary>What the preview wears where placement works, and where the aim meets a surface that refuses it.</summary>
    public Material? PreviewAllowed;
    public Material? PreviewRefused;

    [NotCloned] public IItemHolder? character;
    [NotCloned] public float timeTemp;
    [NotCloned] public AudioSource? audioSource;
    [NotCloned] public Animator? animator;
    [NotCloned] public GameObject? preplacingObject;
    [NotCloned] public GameObject? objectToSnap;

    /// <summary>Whether the preview shows a placement that works; false while it is red or hidden.</summary>
    [NotCloned] public bool PreviewAccepted;

    private readonly List<RaycastHit> _hits = new();
    [NotCloned] private MeshRenderer[]? _previewRenderers;
    [NotCloned] private Material? _previewShown;

    public override GameObject? SharedObject => Item;

    protected override void Start()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
        character = HeldItem.Holder<IItemHolder>(this);
        timeTemp = HeldItem.Now(this);
        if (KeyPair.Count == 0) KeyPair.Add("");
        // The preview belongs to this device and to the player holding the tool; other copies show none.
        if (ItemIndicator && World is { } world && (character == null || character.IsMine))
        {
            preplacingObject = world.Instantiate(ItemIndicator!, Transform.Position, ItemIndicator!.Transform.Rotation, null);
            preplacingObject.SetActive(false);
            _previewRenderers = preplacingObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        }
    }

    protected override void OnDestroy()
    {
        if (preplacingObject) Destroy(preplacingObject!);
    }

    protected override void OnDisable()
    {
        if (preplacingObject) preplacingObject!.SetActive(false);
    }

    protected override void Update()
    {
        if (preplacingObject) Preview();
    }

    public override void Trigger()
    {
        if (character != null && character.PlacingPointer && HeldItem.Fires(HoldFire, OnFire1, HeldItem.Now(this), ref timeTemp, FireRate))
            Use();
        OnFire1 = true;
    }

    /// <summary>Places when the inventory holds one to place: at once, or at the use animation's key frame.</summary>
    public void Use()
    {
        if (!HeldItem.HasSupply(character, ItemUsed, InfinityAmmo)) return;
        if (!OnAnimationEvent) OnAction();
        if (animator)
        {
            animator!.SetInteger(ShootTypeParameter, UsingType);
            animator.SetTrigger(ShootTrigger);
        }
        if (character == null) return;
        character.AttackType = UsingType;
        character.AttackAnimation(UsingType);
    }

    /// <summary>The placement: where the aim meets an accepting surface, the server is asked to place the object, and one item is used up.</summary>
    public override void OnAction()
    {
        var hit = GoundPlacing();
        if (hit.Distance == 0f) return;
        if (Item && character != null)
        {
            PlacementPose(hit, Item!.Transform.Rotation, out var position, out var rotation);
            character.CmdRequestSpawnObject(position, rotation, ItemID, "");
            HeldItem.PlayOnce(audioSource, SoundPlaced);
        }
        HeldItem.Consume(character, ItemUsed, InfinityAmmo);
    }

    /// <summary>
    /// The aim: the first hit along the camera's ray, within reach, on an area that shares a key
    /// with the tool. A snapping area becomes <see cref="objectToSnap"/>; an area without snap keeps
    /// the last one; no qualifying hit clears it and gives an empty hit (distance 0).
    /// </summary>
    public RaycastHit GoundPlacing()
    {
        var pointer = character?.PlacingPointer;
        var physics = World?.Physics;
        if (pointer == null || physics == null)
        {
            objectToSnap = null;
            _hits.Clear();
            return default;
        }
        physics.RaycastAll(pointer.Position, pointer.Forward, _hits, Ranged, AimMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < _hits.Count; i++)
        {
            var area = _hits[i].Collider.GameObject.GetComponent<PlacingArea>();
            if (!area || !area!.KeyPairChecker(KeyPair)) continue;
            if (area.Snap) objectToSnap = area.GameObject;
            return _hits[i];
        }
        objectToSnap = null;
        return default;
    }

    // Where the object goes: the hit point, turned to face along the surface normal when the tool
    // says so, or the snapping area's own position and rotation.
    private void PlacementPose(in RaycastHit hit, Quaternion rotationWithout, out Vector3 position, out Quaternion rotation)
    {
        position = hit.Point;
        rotation = rotationWithout;
        if (PlacingNormal) rotation = Rot.LookRotation(hit.Normal, Vec.Up);
        if (!objectToSnap) return;
        position = objectToSnap!.Transform.Position;
        rotation = objectToSnap.Transform.Rotation;
    }

    // Green where the aim finds an accepting surface, red at the first surface that refuses the
    // tool, hidden when the ray meets nothing within reach.
    private void Preview()
    {
        var preview = preplacingObject!;
        var hit = GoundPlacing();
        if (hit.Distance != 0f)
        {
            PlacementPose(hit, preview.Transform.Rotation, out var position, out var rotation);
            Show(preview, position, rotation, accepted: true);
            return;
        }
        // _hits still holds the ray's hits, nearest first: the nearest surface shows where the tool points.
        for (int i = 0; i < _hits.Count; i++)
        {
            if (_hits[i].Collider.Transform.IsChildOf(Transform.Root)) continue; // the holder's own body
            var refused = _hits[i];
            var turn = PlacingNormal ? Rot.LookRotation(refused.Normal, Vec.Up) : preview.Transform.Rotation;
            Show(preview, refused.Point, turn, accepted: false);
            return;
        }
        PreviewAccepted = false;
        if (preview.ActiveSelf) preview.SetActive(false);
    }

    private void Show(GameObject preview, Vector3 position, Quaternion rotation, bool accepted)
    {
        preview.Transform.Position = position;
        preview.Transform.Rotation = rotation;
        PreviewAccepted = accepted;
        if (!preview.ActiveSelf) preview.SetActive(true);
        var material = accepted ? PreviewAllowed : PreviewRefused;
        if (material == null || ReferenceEquals(material, _previewShown)) return;
        _previewShown = material;
        for (int i = 0; i < (_previewRenderers?.Length ?? 0); i++)
            if (_previewRenderers![i]) _previewRenderers[i].Material = material;
    }
}
