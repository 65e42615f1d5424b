/*
 * Checks the text form of an inventory in both directions. Write turns stacks into four sections
 * split by "|", holding ids, amounts, tags and shortcuts with a comma after each value, and values
 * at the same position belong to one stack. SetItemsFromText wants four sections and replaces the
 * contents, while AddItemFromText is content with three and adds to what is there. Both look ids
 * up in the item table, so a world is booted before the Inventory helper fills a list.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The inventory text, over the real item table: QK0, QK1 and QK3 stack; QK5 (pistol) and QK7 (rifle) do not.</summary>
public sealed class InventoryTextTests
{
    /// <summary>
    /// Fills the list through SetItemsFromText itself, so a change in that reader also reaches the
    /// tests that only need starting stacks. World.Current must be set.
    /// </summary>
    private static ItemStackList Inventory(string text)
    {
        var inventory = new ItemStackList(World.Current!);
        InventoryText.SetItemsFromText(inventory, text);
        return inventory;
    }

    /// <summary>
    /// Guards the data behind the expected strings: if QK3 stopped stacking, the row that merges 2
    /// and 4 into 6 would fail for a reason outside the reader.
    /// </summary>
    [Fact]
    public void TheTableHasTheStackingTheseTestsRelyOn()
    {
        using var world = TestWorlds.Booted();
        var db = Korvo.itemManager!;
        Assert.True(db.GetItem(0)!.Stack && db.GetItem(1)!.Stack && db.GetItem(3)!.Stack);
        Assert.False(db.GetItem(5)!.Stack || db.GetItem(7)!.Stack);
    }

    [Fact]
    public void WritesEveryStackWithAnItemInListOrder()
    {
        using var world = TestWorlds.Booted();
        var db = Korvo.itemManager!;
        // The middle stack has an amount, a tag and a shortcut but no item, so none of its values
        // may appear in a section, or the positions would no longer line up.
        var stacks = new List<ItemCollector>
        {
            new() { Item = db.GetItem(3), Num = 5, NumTag = -1, Shortcut = 0 },
            new() { Item = null, Num = 9, NumTag = 4, Shortcut = 2 },
            new() { Item = db.GetItem(7), Num = 1, NumTag = 30, Shortcut = -1 },
        };
        Assert.Equal("QK3,QK7,|5,1,|-1,30,|0,-1,", InventoryText.Write(stacks));
        Assert.Equal("|||", InventoryText.Write(new List<ItemCollector>()));
    }

    [Fact]
    public void ReadsTheExampleInventoryIntoTwoStacks()
    {
        using var world = TestWorlds.Booted();
        var inventory = Inventory("QK3,QK7,|5,1,|-1,30,|0,-1,");
        Assert.Collection(inventory,
            s => Assert.Equal(("QK3", 5, -1, 0, 3), (s.Item!.ItemID, s.Num, s.NumTag, s.Shortcut, s.ItemIndex)),
            s => Assert.Equal(("QK7", 1, 30, -1, 7), (s.Item!.ItemID, s.Num, s.NumTag, s.Shortcut, s.ItemIndex)));
        Assert.All(inventory, s => Assert.Same(Korvo.itemManager!.GetItem(s.ItemIndex), s.Item));
        Assert.All(inventory, s => Assert.Equal(-1, s.EquipIndex));
    }

    /// <summary>Every read starts from an inventory holding two units of QK0.</summary>
    public static TheoryData<string?, string> Reads => new()
    {
        // Too few sections: the inventory stays as it was.
        { null, "QK0,|2,|-1,|-1," },
        { "", "QK0,|2,|-1,|-1," },
        { "garbage", "QK0,|2,|-1,|-1," },
        { "QK1,|3,|-1,", "QK0,|2,|-1,|-1," },
        { "||", "QK0,|2,|-1,|-1," },
        // Four sections: the inventory is replaced by what the text holds.
        { "|||", "|||" },
        { "QK3,QK3,|2,4,|-1,-1,|1,2,", "QK3,|6,|-1,|1," },
        { "QK1,|x,|-1,|0,", "|||" },
        { "QK1,|-5,|-1,|0,", "|||" },
        { "QK1,|1.5,|-1,|0,", "|||" },
        { "QK1,|99999999999,|-1,|0,", "|||" },
        { "QK1,| 7 ,| -1 ,| +2 ,", "QK1,|7,|-1,|2," },
        { "QK1,QK99,qk2,QK2 ,|3,4,5,6,|-1,-1,-1,-1,|0,1,2,3,", "QK1,|3,|-1,|0," },
        { "QK1,,,QK2,|3,,,4,|-1,,,8,|0,,,1,", "QK1,QK2,|3,4,|-1,8,|0,1," },
        { "QK1,QK2,|3,|,|,", "QK1,|3,|-1,|-1," },
        { "QK1,QK2,|3,4|-1|", "QK1,QK2,|3,4,|-1,-1,|-1,-1," },
        { "QK0,QK1,QK3,|1,2,3,|-1,-1,-1,|2,2,4,", "QK0,QK1,QK3,|1,2,3,|-1,-1,-1,|2,-1,4," },
        { "QK5,QK5,|3,1,|12,7,|1,2,", "QK5,QK5,|1,1,|12,7,|1,2," },
        { "QK1,QK1,|2147483647,5,|-1,-1,|0,0,", "QK1,|2147483647,|-1,|0," },
        { "QK1,|3,|-1,|0,|QK2,|9,|", "QK1,|3,|-1,|0," },
        { "||||||||||||||||||||||||||||||||||||||||", "|||" },
    };

    /// <summary>
    /// Rows worth tracing: QK3 with 2 and 4 merges to 6 and keeps the first shortcut, 1. QK5 does
    /// not stack, so its amount of 3 becomes 1. Adding 5 to 2147483647 stays there instead of
    /// wrapping. When QK0 and QK1 both claim shortcut 2, the earlier keeps it and the later gets
    /// -1. Unknown ids and amounts below 1 drop the entry, while a missing tag or shortcut becomes
    /// -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void SetItemsFromTextReadsWhatItCanAndNeverCorruptsTheStacks(string? text, string expected)
    {
        using var world = TestWorlds.Booted();
        var inventory = Inventory("QK0,|2,|-1,|-1,");
        int countBefore = inventory.UpdateCount;

        InventoryText.SetItemsFromText(inventory, text);

        Assert.Equal(expected, InventoryText.Write(inventory));
        Assert.All(inventory, s => Assert.True(s.Num >= 1));
        // The count goes up even in the rows where the text is rejected and the stacks stay the
        // same.
        Assert.True(inventory.UpdateCount > countBefore);
    }

    public static TheoryData<string?, string> Adds => new()
    {
        { "QK0,|3,|-1,", "QK0,|5,|-1,|-1," },
        { "QK1,|3,|-1,|7,", "QK0,QK1,|2,3,|-1,-1,|-1,-1," },
        { "QK7,QK99,|1,1,|25,-1,", "QK0,QK7,|2,1,|-1,25,|-1,-1," },
        { "QK1,|x,|-1,", "QK0,|2,|-1,|-1," },
        { "QK1,|3,", "QK0,|2,|-1,|-1," },
        { "", "QK0,|2,|-1,|-1," },
        { null, "QK0,|2,|-1,|-1," },
    };

    /// <summary>
    /// QK0 merges 2 + 3 into 5, a fourth section's shortcut 7 gives way to -1, QK99 is skipped
    /// without losing QK7, and two sections are too few to add anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(Adds))]
    public void AddItemFromTextKeepsTheStacksAndIgnoresShortcuts(string? text, string expected)
    {
        using var world = TestWorlds.Booted();
        var inventory = Inventory("QK0,|2,|-1,|-1,");
        InventoryText.AddItemFromText(inventory, text);
        Assert.Equal(expected, InventoryText.Write(inventory));
    }

    [Fact]
    public void ThreeSectionsAreIgnoredBySetButAcceptedByAdd()
    {
        using var world = TestWorlds.Booted();
        var set = Inventory("QK0,|2,|-1,|-1,");
        InventoryText.SetItemsFromText(set, "QK1,|3,|-1,");
        var add = Inventory("QK0,|2,|-1,|-1,");
        InventoryText.AddItemFromText(add, "QK1,|3,|-1,");
        Assert.Equal("QK0,|2,|-1,|-1,", InventoryText.Write(set));
        Assert.Equal("QK0,QK1,|2,3,|-1,-1,|-1,-1,", InventoryText.Write(add));
    }

    [Fact]
    public void StacksBuiltFromATextAreMarkedAndOthersAreNot()
    {
        using var world = TestWorlds.Booted();
        var db = Korvo.itemManager!;
        var inventory = new ItemStackList(world);
        // Added from code and not from text, so Active must stay false even after a text read adds
        // to the same list.
        var byCode = inventory.AddItemByItemDataNoLimit(db.GetItem(5), 1, -1, -1)!;

        InventoryText.AddItemFromText(inventory, "QK1,QK7,|3,1,|-1,30,");

        Assert.False(byCode.Active);
        Assert.Equal(new[] { false, true, true }, inventory.Select(s => s.Active).ToArray());
        InventoryText.SetItemsFromText(inventory, "QK5,|1,|-1,|-1,");
        Assert.True(Assert.Single(inventory).Active);
    }

    [Fact]
    public void WithoutAnItemDatabaseBothReadersOnlyCountTheChange()
    {
        ItemStackList inventory;
        // The stacks are built while an item table exists and outlive that world; the bare world
        // then has no table for the readers to consult.
        using (var booted = TestWorlds.Booted()) inventory = Inventory("QK0,|2,|-1,|-1,");
        using var bare = TestWorlds.Create();
        int before = inventory.UpdateCount;

        InventoryText.SetItemsFromText(inventory, "|||");
        InventoryText.AddItemFromText(inventory, "QK1,|3,|-1,");

        // One change is counted per reader. The text "|||" empties the list when there is a table,
        // but here QK0 stays.
        Assert.Equal(before + 2, inventory.UpdateCount);
        Assert.Equal("QK0,|2,|-1,|-1,", InventoryText.Write(inventory));
    }

    [Fact]
    public void EveryItemOfTheTableRoundTrips()
    {
        using var world = TestWorlds.Booted();
        var db = Korvo.itemManager!;
        var stacks = new List<ItemCollector>();
        // Values vary with the index so that a swapped entry shows: index 4 gets tag 28 and
        // shortcut 4. Shortcuts 0 to 9 are used at most once, since the reader clears a repeated
        // one, and amounts above 1 go only to stacking items, since others are read back as 1.
        for (int i = 0; i < db.ItemsList.Length; i++)
        {
            var item = db.ItemsList[i];
            stacks.Add(new ItemCollector
            {
                Item = item,
                Num = item.Stack ? i + 2 : 1,
                NumTag = i % 3 == 0 ? -1 : i * 7,
                Shortcut = i < 10 ? i : -1,
            });
        }
        string text = InventoryText.Write(stacks);

        var read = Inventory(text);

        Assert.Equal(text, InventoryText.Write(read));
        Assert.Equal(stacks.Count, read.Count);
        for (int i = 0; i < stacks.Count; i++)
        {
            Assert.Same(stacks[i].Item, read[i].Item);
            Assert.Equal((stacks[i].Num, stacks[i].NumTag, stacks[i].Shortcut, i), (read[i].Num, read[i].NumTag, read[i].Shortcut, read[i].ItemIndex));
        }
    }

    /// <summary>
    /// Surrounding spaces and a leading sign are accepted; decimals, separators, hex and null give
    /// 0, and so does 2147483648, one past int.MaxValue. As an amount, 0 makes the readers drop the
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-1", -1)]
    [InlineData(" 7 ", 7)]
    [InlineData("+3", 3)]
    [InlineData("", 0)]
    [InlineData("x", 0)]
    [InlineData("1.5", 0)]
    [InlineData("1,5", 0)]
    [InlineData("0x10", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("1 2", 0)]
    [InlineData(null, 0)]
    public void NumbersThatDoNotParseCountAsZero(string? text, int expected) =>
        Assert.Equal(expected, InventoryText.ParseNumber(text));
}
