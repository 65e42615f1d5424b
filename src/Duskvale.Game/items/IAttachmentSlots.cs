namespace Duskvale.Game.Items;

/// <summary>What the attachment text needs from a character's attachment slots, by slot position.</summary>
public interface IAttachmentSlots
{
    int SlotCount { get; }

    /// <summary>Item index of the model in that slot; -1 when empty.</summary>
    int GetSlotItemIndex(int slot);

    /// <summary>The slot holds a model and that model is visible.</summary>
    bool IsSlotShown(int slot);

    /// <summary>Attaches the template's worn model to the slot (replacing what was there) and sets the slot's item index.</summary>
    void AttachSticker(int slot, ItemData template);

    /// <summary>Destroys the slot's model; its item index becomes -1.</summary>
    void RemoveSticker(int slot);

    /// <summary>Set once an attachment text has been applied.</summary>
    bool IsReady { get; set; }
}
