using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// An attachment point on a character's body. The models it shows are its child objects; a slot
/// with no child is empty. It lives with the items because everything that reads what a body
/// wears (the attachment text, the armour of a hit) reads it here.
/// </summary>
public class ItemSticker : Component
{
    /// <summary>Position in the inventory's slot array; set when the inventory collects its slots.</summary>
    public int Index;

    public EquipType equipType = EquipType.None;

    /// <summary>The stack whose model the slot shows.</summary>
    public ItemCollector? itemCollector;

    /// <summary>Selects one of several slots of one kind.</summary>
    public new string Tag = "";

    /// <summary>Euler angles (degrees) added to the slot's rotation for the attached model.</summary>
    public Vector3 RotationOffset;

    /// <summary>Item index of the attached model; -1 when empty. Set by attaching and clearing only.</summary>
    public int ItemIndex { get; private set; } = -1;

    public bool IsVisible = true;

    /// <summary>
    /// Where a worn pair shows its second half (the other boot): a copy of the model's meshes only,
    /// so the slot's own child stays the one model that counts.
    /// </summary>
    public Transform? Pair;

    /// <summary>The hand slot and the first-person view slot; every other kind is a body slot.</summary>
    public bool IsBodySlot => equipType != EquipType.PrimaryUse && equipType != EquipType.FPSItemView;

    /// <summary>Switches every renderer of every attached model on or off.</summary>
    public void Visible(bool visible)
    {
        for (int i = 0; i < Transform.ChildCount; i++) RendererSwitch.SetAll(Transform.GetChild(i).GameObject, visible);
        if (Pair != null)
            for (int i = 0; i < Pair.ChildCount; i++)
            {
                var renderer = Pair.GetChild(i).GameObject.GetComponent<MeshRenderer>();
                if (renderer) renderer!.Enabled = visible;
            }
        IsVisible = visible;
    }

    /// <summary>The worn model of the first attached object; none when the slot is empty.</summary>
    public ItemEquipment? GetEquipped() =>
        Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<ItemEquipment>() : null;

    public bool IsEmpty() => Transform.ChildCount == 0;

    /// <summary>The slot's world rotation turned by <see cref="RotationOffset"/>.</summary>
    public Quaternion AttachRotation() => Rot.Euler(Transform.EulerAngles + RotationOffset);

    /// <summary>
    /// Replaces what the slot shows by a new instance of a worn model, made in the slot's own world;
    /// the slot then shows that model's item.
    /// </summary>
    public GameObject Attach(ItemEquipment equip)
    {
        // The old model leaves at once, so the slot's first child is always the new one.
        ClearModels(detachNow: true);
        var instance = World!.Instantiate(equip.GameObject, Transform.Position, AttachRotation(), Transform);
        if (Pair != null) CopyToPair(instance);
        IsVisible = true;
        ItemIndex = equip.ItemIndex;
        return instance;
    }

    private void CopyToPair(GameObject model)
    {
        var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (int r = 0; r < renderers.Length; r++)
        {
            var copy = World!.CreateObject(model.Name + " (pair)", GameObject.Scene);
            copy.Layer = model.Layer;
            copy.Transform.SetParent(Pair!, false);
            copy.Transform.Rotation = Rot.Euler(Pair!.EulerAngles + RotationOffset);
            var renderer = copy.AddComponent<MeshRenderer>();
            renderer.Mesh = renderers[r].Mesh;
            renderer.Material = renderers[r].Material;
        }
    }

    /// <summary>Forgets what the slot showed without touching its children (when the inventory collects its slots).</summary>
    public void ForgetItem() => ItemIndex = -1;

    /// <summary>
    /// Destroys every attached model at the end of the frame and the slot shows no item any more;
    /// when <paramref name="detachNow"/> is set the models leave the slot at once, so it counts as
    /// empty in this frame already.
    /// </summary>
    public void ClearModels(bool detachNow)
    {
        ItemIndex = -1;
        ClearChildren(Transform, detachNow);
        if (Pair != null) ClearChildren(Pair, detachNow);
    }

    private static void ClearChildren(Transform parent, bool detachNow)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (detachNow) child.SetParent(null);
            Destroy(child.GameObject);
        }
    }
}
