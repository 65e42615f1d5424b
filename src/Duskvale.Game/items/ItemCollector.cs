using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// One inventory stack. Stacks are shared by reference between the inventory list, the attachment
/// slots and the hand-held view; a clone of a live inventory gets stacks of its own, still shared
/// the same way within the clone.
/// </summary>
[DeepCopy]
public sealed class ItemCollector
{
    /// <summary>The database template of the stack's item; the stack's item index and id are this template's.</summary>
    public ItemData? Item;

    public int Num;

    /// <summary>Item-specific number, for a gun the rounds in its magazine; -1 none.</summary>
    public int NumTag = -1;

    public bool Active;

    /// <summary>Shortcut button the stack is bound to; -1 none.</summary>
    public int Shortcut = -1;

    /// <summary>Attachment slot the stack hangs in; -1 none.</summary>
    public int EquipIndex = -1;

    public int EquipMod = -1;

    /// <summary>The stack is the primary item, the one in the hands.</summary>
    public bool InUse;

    public int InventoryIndex;

    /// <summary>The item index of <see cref="Item"/> in the database; -1 with no item. Kept by the template alone, so it cannot disagree with it.</summary>
    public int ItemIndex => Item is { } item ? item.ItemIndex : -1;

    /// <summary>Empties the stack's links; <see cref="Num"/>, <see cref="Active"/> and <see cref="EquipMod"/> stay.</summary>
    public void Clear()
    {
        Item = null;
        InUse = false;
        NumTag = -1;
        Shortcut = -1;
        EquipIndex = -1;
        InventoryIndex = -1;
    }
}
