/*
 * Checks the text form of a character's attachment slots: one item index for each slot with a
 * comma after it, and -1 for a slot that shows nothing. AttachmentText.Write makes the text from
 * the slots and hands back the previous text when nothing has changed. AttachmentText.Apply reads
 * a text back and attaches or removes items through the item database. Slots stands in for the
 * real slots with plain arrays and a list of calls, so the tests see both the outcome and the
 * order of work.
 */
namespace Duskvale.Game.Tests;

public sealed class AttachmentTextTests
{
    /// <summary>Slots as plain arrays: attaching shows the template's index, removing clears it.</summary>
    private sealed class Slots : IAttachmentSlots
    {
        public readonly int[] Index;
        public readonly bool[] Visible;
        public readonly List<string> Calls = new();

        /// <summary>
        /// Keeps the caller's array and does not copy it, so later changes to Index also change the
        /// array passed in. Slots that start with an item start visible.
        /// </summary>
        public Slots(params int[] indexes)
        {
            Index = indexes;
            Visible = Array.ConvertAll(indexes, i => i >= 0);
        }

        public int SlotCount => Index.Length;
        public bool IsReady { get; set; }
        public int GetSlotItemIndex(int slot) => Index[slot];
        /// <summary>
        /// Both must hold: a slot can have an item whose model is hidden, and a removed one keeps
        /// its visible flag but has the index -1.
        /// </summary>
        public bool IsSlotShown(int slot) => Index[slot] >= 0 && Visible[slot];

        public void AttachSticker(int slot, ItemData template)
        {
            Calls.Add($"attach {slot} {template.ItemID}");
            Index[slot] = template.ItemIndex;
            Visible[slot] = true;
        }

        public void RemoveSticker(int slot)
        {
            Calls.Add($"remove {slot}");
            Index[slot] = -1;
        }
    }

    [Fact]
    public void WritesTheItemIndexOfEveryVisibleModelAndMinusOneOtherwise()
    {
        Assert.Equal("12,-1,-1,3,", AttachmentText.Write(new Slots(12, -1, -1, 3)));
        var held = new Slots(7, 2, -1);
        held.Visible[0] = false; // the gun on the back is in the hands
        // Slot 0 still holds item 7, but its model is hidden, so it is written as -1 just like the
        // empty slot 2.
        Assert.Equal("-1,2,-1,", AttachmentText.Write(held));
        Assert.Equal("", AttachmentText.Write(new Slots()));
    }

    [Fact]
    public void RepublishingUnchangedSlotsKeepsThePublishedTextAndMakesNothing()
    {
        var slots = new Slots(12, -1, -1, 3);
        string published = AttachmentText.Write(slots);
        // An equal text written elsewhere (as received from a peer) is just as good a previous one.
        string received = new string(published.AsSpan());

        // Same compares references, not characters: Write must return the very string it was
        // given, even one that was built elsewhere with equal content.
        Assert.Same(published, AttachmentText.Write(slots, published));
        Assert.Same(received, AttachmentText.Write(slots, received));
        // A hundred unchanged writes must allocate nothing at all, so the comparison has to work
        // without building a new text first.
        Assert.Equal(0, Duskvale.Engine.Tests.SteadyState.AllocatedBytes(() =>
        {
            for (int i = 0; i < 100; i++) AttachmentText.Write(slots, published);
        }));

        slots.Index[1] = 40;
        slots.Visible[1] = true;
        string changed = AttachmentText.Write(slots, published);
        Assert.Equal("12,40,-1,3,", changed);
        Assert.Equal("12,-1,-1,3,", published);
        // A previous text that is only the start of the new one, or longer, is not taken.
        Assert.Equal("12,40,-1,3,", AttachmentText.Write(slots, "12,40,"));
        Assert.Equal("12,40,-1,3,", AttachmentText.Write(slots, "12,40,-1,3,-1,"));
    }

    /// <summary>Every text is applied to three slots holding items 7, 8 and 9.</summary>
    public static TheoryData<string?, int[], bool> Applies => new()
    {
        { "5,,-1,", new[] { 5, 8, -1 }, true },
        { "", new[] { 7, 8, 9 }, false },
        { null, new[] { 7, 8, 9 }, false },
        { "x,y,z,", new[] { 7, 8, 9 }, true },
        { ",,,,,,", new[] { 7, 8, 9 }, true },
        { "999,5,-1,", new[] { 7, 5, -1 }, true },
        { "-5,5,5,", new[] { 7, 5, 5 }, true },
        { "1,2,3,4,5,6,", new[] { 1, 2, 3 }, true },
        { "1.5,2,3,", new[] { 7, 2, 3 }, true },
        { " 2 ,3,4,", new[] { 2, 3, 4 }, true },
        { "2147483648,1,1,", new[] { 7, 1, 1 }, true },
        { "1", new[] { 1, 8, 9 }, true },
        { "-1,-1,-1,", new[] { -1, -1, -1 }, true },
    };

    /// <summary>
    /// An empty or null text changes nothing and leaves the slots not ready, while any other text
    /// makes them ready. A field that is no whole number, is too large for an int or names no item
    /// leaves its slot alone, and only -1 clears one. So "999,5,-1," turns 7, 8, 9 into 7, 5, -1.
    /// Spaces around a number are accepted, fields beyond the last slot are ignored, and slots
    /// beyond the last field keep their items.
    /// </summary>
    [Theory]
    [MemberData(nameof(Applies))]
    public void AppliesWhatParsesAndLeavesEverythingElse(string? text, int[] expected, bool ready)
    {
        using var world = TestWorlds.Booted();
        var slots = new Slots(7, 8, 9);
        AttachmentText.Apply(text, slots, Korvo.itemManager);
        Assert.Equal(expected, slots.Index);
        Assert.Equal(ready, slots.IsReady);
    }

    [Fact]
    public void WithoutAnItemDatabaseNothingIsAttachedButTheSlotsCountAsReady()
    {
        var slots = new Slots(7, 8, 9);
        AttachmentText.Apply("1,-1,2,", slots, null);
        Assert.Equal(new[] { 7, 8, 9 }, slots.Index);
        // Even the -1 in the middle removes nothing, so without a database the text is not applied
        // in part.
        Assert.Empty(slots.Calls);
        Assert.True(slots.IsReady);
    }

    [Fact]
    public void EveryItemOfTheTableRoundTrips()
    {
        using var world = TestWorlds.Booted();
        var db = Korvo.itemManager!;
        var worn = new int[db.ItemsList.Length];
        // One slot for each item, with the slot number equal to the item index, puts the whole
        // table through a single text.
        for (int i = 0; i < worn.Length; i++) worn[i] = i;
        string text = AttachmentText.Write(new Slots(worn));

        var copy = new Slots(new int[worn.Length]);
        // The new array holds zeros, which would count as item 0 in every slot, so it is emptied
        // before the text is applied.
        Array.Fill(copy.Index, -1);
        AttachmentText.Apply(text, copy, db);

        Assert.Equal(worn, copy.Index);
        Assert.Equal(text, AttachmentText.Write(copy));
        // The sixth call belongs to slot 5, which shows that slots are handled in order and with
        // the template from the database.
        Assert.Equal($"attach 5 {db.ItemsList[5].ItemID}", copy.Calls[5]);
    }
}
