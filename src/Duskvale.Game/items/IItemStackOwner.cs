using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// Whatever owns a list of stacks: it gives the list its database, log and change counter, and says
/// what happens to its models and slots when a stack joins or leaves.
/// </summary>
public interface IItemStackOwner
{
    /// <summary>The item database the stacks are read against: the owner's world's; none before its managers start.</summary>
    ItemManager? Database { get; }

    /// <summary>Where the owner's log lines go: its world's log.</summary>
    Logger? Log { get; }

    /// <summary>Change counter: every operation that may change the stacks adds 1.</summary>
    int UpdateCount { get; set; }

    /// <summary>Most stacks with an item a limited add may leave in the list.</summary>
    int StackLimit => int.MaxValue;

    /// <summary>A new stack has joined the list (a merge is no new stack).</summary>
    void OnStackEntered(ItemCollector stack, AttachOnEntry attach) { }

    /// <summary>A stack ran out and is about to leave the list: take it off its slots and hands.</summary>
    void OnStackLeaving(ItemCollector stack) { }
}

/// <summary>Which worn-model flags make a new stack attach to a slot as it joins.</summary>
public enum AttachOnEntry { Never, AutoEquip, AutoEquipOrToggle }
