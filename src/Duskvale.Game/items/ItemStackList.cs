using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// The stack rules, in one place for every list of stacks (a character's or a box's inventory, a
/// backpack's content, crafting and trade): merging stackable items into the first stack of their
/// id, one stack of one unit per non-stackable unit, the stack limit, counts that saturate instead
/// of wrapping, and a stack that falls below one unit leaving the list in the same operation. Every
/// operation that may change the stacks counts the change on the owner first, whether it succeeds
/// or not. Outside code sees the stacks read-only; they change through these rules only.
/// </summary>
[DeepCopy]
public sealed class ItemStackList : IReadOnlyList<ItemCollector>
{
    // A component owner is kept in a field of its own type so that a clone of the component gets a
    // list that answers to the clone; other owners (a list on its own) are shared as they are.
    private readonly Component? _component;
    private readonly IItemStackOwner? _plain;
    private readonly List<ItemCollector> _stacks = new();

    public ItemStackList(IItemStackOwner owner)
    {
        if (owner is Component component) _component = component;
        else _plain = owner;
    }

    /// <summary>A list on its own, read against the item database of <paramref name="world"/>.</summary>
    public ItemStackList(World world) : this(new WorldStacks(world)) { }

    private IItemStackOwner Owner => (IItemStackOwner?)_component ?? _plain!;

    /// <summary>The item database of the owner's world; none before its managers start.</summary>
    public ItemManager? Database => Owner.Database;

    public Logger? Log => Owner.Log;

    public int UpdateCount { get => Owner.UpdateCount; set => Owner.UpdateCount = value; }

    public int Count => _stacks.Count;

    public ItemCollector this[int index] => _stacks[index];

    public List<ItemCollector>.Enumerator GetEnumerator() => _stacks.GetEnumerator();

    IEnumerator<ItemCollector> IEnumerable<ItemCollector>.GetEnumerator() => _stacks.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _stacks.GetEnumerator();

    /// <summary>Most units one stack of that item holds: 1 for an item that does not stack.</summary>
    public static int UnitLimit(ItemData item) => item.Stack ? int.MaxValue : 1;

    // ---- adding -------------------------------------------------------------------------------

    /// <summary>
    /// Adds units of any copy of an item (mapped back to the database's template). A stackable item
    /// merges into the first stack of its id, dropping the request's tag and shortcut; otherwise a
    /// new stack joins at the end unless <paramref name="limited"/> and the list is full. The stack
    /// that got the units, or none.
    /// </summary>
    public ItemCollector? Add(ItemData? item, int num, int numtag, int shortcut, bool limited, AttachOnEntry attach)
    {
        UpdateCount++;
        var database = Database;
        if (database == null || !item || num < 1) return null;
        var template = database.CloneItemData(item);
        if (template == null) return null;
        return Place(template, FindById(template.ItemID), num, numtag, shortcut, limited, attach);
    }

    /// <summary>As <see cref="Add"/> for the template at a database index, merging by index.</summary>
    public ItemCollector? AddByIndex(int index, int num, int numtag, int shortcut, bool limited, AttachOnEntry attach)
    {
        UpdateCount++;
        var database = Database;
        if (database == null || num < 1) return null;
        var template = database.GetItem(index);
        if (template == null) return null;
        return Place(template, FindByItemIndex(index), num, numtag, shortcut, limited, attach);
    }

    /// <summary>Adds units without the stack limit and without attaching: the add the text readers use.</summary>
    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut) =>
        Add(item, num, numtag, shortcut, limited: false, AttachOnEntry.Never);

    /// <summary>Would an add of <paramref name="num"/> units of that item succeed.</summary>
    public bool CanAdd(ItemData? item, int num)
    {
        var database = Database;
        if (database == null || !item || num < 1) return false;
        var template = database.CloneItemData(item);
        if (template == null) return false;
        if (template.Stack && FindById(template.ItemID) != null) return true;
        return !IsFull;
    }

    private ItemCollector? Place(ItemData template, ItemCollector? existing, int num, int numtag, int shortcut, bool limited, AttachOnEntry attach)
    {
        if (existing != null && template.Stack)
        {
            // Saturate: a damaged text must not wrap a count round to a negative number.
            existing.Num = (int)Math.Min((long)existing.Num + num, UnitLimit(template));
            return existing;
        }
        if (limited && IsFull) return null;
        var stack = new ItemCollector
        {
            Item = template,
            NumTag = numtag,
            Shortcut = shortcut,
            EquipIndex = -1,
            Num = Math.Min(num, UnitLimit(template)),
        };
        _stacks.Add(stack);
        Owner.OnStackEntered(stack, attach);
        return stack;
    }

    private bool IsFull => CountStacks() >= Owner.StackLimit;

    // ---- removing -----------------------------------------------------------------------------

    /// <summary>
    /// Takes units from a stack of this list: all it has when it has fewer, and a stack left with
    /// none leaves the list. False for no stack, no database, fewer than one unit asked, or a stack
    /// that is already empty (logged as "… Is no more" when <paramref name="logEmpty"/>).
    /// </summary>
    public bool Remove(ItemCollector? stack, int num, bool logEmpty = true)
    {
        UpdateCount++;
        if (Database == null || num < 1 || stack == null || !_stacks.Contains(stack)) return false;
        if (stack.Num < 1)
        {
            if (logEmpty) Log?.Info((stack.Item ? stack.Item!.ItemName : "") + " Is no more");
            return false;
        }
        stack.Num = stack.Num < num ? 0 : stack.Num - num;
        LeaveIfEmpty(stack);
        return true;
    }

    /// <summary>Empties the list, taking every stack off its slots first.</summary>
    public void RemoveAllItem()
    {
        UpdateCount++;
        if (Database != null)
            for (int i = 0; i < _stacks.Count; i++)
            {
                _stacks[i].Num = 0;
                Owner.OnStackLeaving(_stacks[i]);
            }
        _stacks.Clear();
    }

    /// <summary>
    /// Overwrites the stack at a list position with units of the item of that id; no units remove
    /// it. An unknown id, or more than one unit of an item that does not stack, is refused with one
    /// log line: the list keeps its positions and every stack keeps an item.
    /// </summary>
    public void Put(string? itemid, int invid, int num, int numtag)
    {
        UpdateCount++;
        if (invid < 0 || invid >= _stacks.Count) return;
        var template = Database?.GetItemDataByID(itemid ?? "");
        if (template == null)
        {
            Log?.Warning($"Put of \"{itemid}\" at {invid} refused: no such item");
            return;
        }
        if (num > UnitLimit(template))
        {
            Log?.Warning($"Put of {num} x \"{itemid}\" at {invid} refused: a stack of it holds {UnitLimit(template)}");
            return;
        }
        var stack = _stacks[invid];
        stack.Item = template;
        stack.Num = num;
        stack.NumTag = numtag;
        stack.Shortcut = -1;
        LeaveIfEmpty(stack);
    }

    // A stack below one unit leaves the list (and its slot) in the same operation.
    private void LeaveIfEmpty(ItemCollector stack)
    {
        if (stack.Num >= 1) return;
        Owner.OnStackLeaving(stack);
        _stacks.Remove(stack);
    }

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>The first stack of that item id, or none.</summary>
    public ItemCollector? FindById(string itemId)
    {
        for (int i = 0; i < _stacks.Count; i++)
            if (_stacks[i].Item is { } item && item.ItemID == itemId) return _stacks[i];
        return null;
    }

    public ItemCollector? FindByItemIndex(int index)
    {
        for (int i = 0; i < _stacks.Count; i++)
            if (_stacks[i].ItemIndex == index) return _stacks[i];
        return null;
    }

    public ItemCollector? FindByShortcut(int shortcut)
    {
        for (int i = 0; i < _stacks.Count; i++)
            if (_stacks[i].Shortcut == shortcut) return _stacks[i];
        return null;
    }

    public ItemCollector? FindByEquipIndex(int slot)
    {
        for (int i = 0; i < _stacks.Count; i++)
            if (_stacks[i].EquipIndex == slot) return _stacks[i];
        return null;
    }

    /// <summary>The stack at a list position; none outside the list.</summary>
    public ItemCollector? At(int index) => index >= 0 && index < _stacks.Count ? _stacks[index] : null;

    public int IndexOf(ItemCollector? stack) => stack == null ? -1 : _stacks.IndexOf(stack);

    public bool Contains(ItemCollector? stack) => stack != null && _stacks.Contains(stack);

    /// <summary>Stacks that hold an item.</summary>
    public int CountStacks()
    {
        int count = 0;
        for (int i = 0; i < _stacks.Count; i++)
            if (_stacks[i].Item != null) count++;
        return count;
    }

    /// <summary>Gives each stack its list position.</summary>
    public void Renumber()
    {
        for (int i = 0; i < _stacks.Count; i++) _stacks[i].InventoryIndex = i;
    }

    /// <summary>Binds a shortcut button to that stack only; every other stack that had it loses it.</summary>
    public void BindShortcut(ItemCollector stack, int shortcut)
    {
        for (int i = 0; i < _stacks.Count; i++)
            if (_stacks[i] != stack && _stacks[i].Shortcut == shortcut) _stacks[i].Shortcut = -1;
        stack.Shortcut = shortcut;
    }

    // The owner of a list on its own: a world's database and log, and a counter of its own.
    private sealed class WorldStacks(World world) : IItemStackOwner
    {
        public ItemManager? Database => world.Items;
        public Logger? Log => world.Log;
        public int UpdateCount { get; set; }
    }
}
