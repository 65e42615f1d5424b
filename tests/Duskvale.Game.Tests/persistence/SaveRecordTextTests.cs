/*
 * Checks the text a player's save is kept in, the text of a position, and the ids given out by the
 * save store. The record and position tests write values and read them back, then feed in short,
 * overlong and malformed texts to settle which are rejected and which only fall back to 0. The id
 * tests pass a chosen clock and random number to UniqueId.Make, and build a SaveWorld only to draw
 * ids from the store itself.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Duskvale.Game.Tests;

public class SaveRecordTextTests
{
    public static TheoryData<PlayerSaveData> Records() => new()
    {
        new PlayerSaveData(),
        new PlayerSaveData
        {
            UID = "6553F1A2-3D0900-2A1B3C", PlayerName = "Ann Lee", CharacterKey = "6553F1A3-1-FF",
            ItemData = "QK3,QK7,|5,1,|-1,30,|0,-1,", EquipData = "12,-1,-1,3,", FPSItemIndex = 1,
            Position = "1.5,-2,100", LevelName = "duskvale", Food = 90, Water = 255, Health = 1,
        },
        new PlayerSaveData { UID = "ü", PlayerName = "Ærø, \"x\"|y", FPSItemIndex = int.MinValue, Health = 255 },
        new PlayerSaveData { FPSItemIndex = int.MaxValue, ItemData = "|||", Position = "0,0,0" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_back_from_its_text_unchanged(PlayerSaveData record)
    {
        Assert.True(SaveRecordText.TryRead(SaveRecordText.Write(record), out var back));
        Assert.Equal(record, back);
    }

    [Fact]
    public void The_fields_go_in_their_fixed_order()
    {
        // Each field holds a different value, so any two that trade places change the text.
        var record = new PlayerSaveData
        {
            UID = "u", PlayerName = "n", ItemData = "i", EquipData = "e", FPSItemIndex = 4,
            Position = "p", LevelName = "l", Food = 7, Water = 8, Health = 9, CharacterKey = "k",
        };
        Assert.Equal("u^n^i^e^4^p^l^7^8^9^k", SaveRecordText.Write(record));
    }

    [Theory]
    [InlineData("")]
    [InlineData("u^n^i^e^4^p^l^7^8^9")]
    public void A_text_of_fewer_than_eleven_fields_is_rejected(string text) =>
        Assert.False(SaveRecordText.TryRead(text, out _));

    /// <summary>
    /// Only the four numeric fields fall back: 99999999999 overflows an int, 300 and -1 leave the
    /// byte range, and 1e2 and 0x10 are not plain integers. Surrounding spaces and a plus sign are
    /// accepted, and pieces after the eleventh are ignored.
    /// </summary>
    [Theory]
    [InlineData("u^n^i^e^99999999999^p^l^300^-1^x^k^more^pieces", 0, 0, 0, 0)]
    [InlineData("u^n^i^e^-3^p^l^ 42 ^0^255^k", -3, 42, 0, 255)]
    [InlineData("u^n^i^e^^p^l^^^^k", 0, 0, 0, 0)]
    [InlineData("u^n^i^e^1.5^p^l^1e2^0x10^+7^k", 0, 0, 0, 7)]
    public void Numbers_that_do_not_parse_or_leave_their_range_read_as_0(string text, int fps, int food, int water, int health)
    {
        Assert.True(SaveRecordText.TryRead(text, out var record));
        Assert.Equal((fps, food, water, health), (record.FPSItemIndex, (int)record.Food, (int)record.Water, (int)record.Health));
        Assert.Equal(("u", "k"), (record.UID, record.CharacterKey));
    }

    /// <summary>
    /// Fewer than three parts fail and leave the zero vector. With three or more the read succeeds,
    /// and a part that is no finite float becomes 0: 1e39 is beyond float's range. The fourth part
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.5,2,3", true, 1.5f, 2f, 3f)]
    [InlineData("1.5,2", false, 0f, 0f, 0f)]
    [InlineData("a,2,3", true, 0f, 2f, 3f)]
    [InlineData("NaN,1e39,-4.25,9", true, 0f, 0f, -4.25f)]
    [InlineData("", false, 0f, 0f, 0f)]
    public void Positions_read_three_coordinates_or_none(string text, bool read, float x, float y, float z)
    {
        Assert.Equal(read, PositionText.TryRead(text, out var position));
        Assert.Equal(new Vector3(x, y, z), position);
    }

    [Fact]
    public void Positions_are_written_with_up_to_seven_significant_digits()
    {
        Assert.Equal("1.5,100,-0.25", PositionText.Write(new Vector3(1.5f, 100f, -0.25f)));
        // Seven digits turn 1234567.8 into 1234568, so the value read back below is the rounded
        // one, and the reader must also accept the exponent form.
        Assert.Equal("1234568,0.1,1E+08", PositionText.Write(new Vector3(1234567.8f, 0.1f, 1e8f)));
        Assert.True(PositionText.TryRead(PositionText.Write(new Vector3(1234567.8f, 0.1f, 1e8f)), out var back));
        Assert.Equal(new Vector3(1234568f, 0.1f, 1e8f), back);
    }
}

public class UniqueIdTests
{
    private static readonly Regex Form = new("^(0|[1-9A-F][0-9A-F]*)-(0|[1-9A-F][0-9A-F]*)-(0|[1-9A-F][0-9A-F]*)$");

    [Fact]
    public void An_id_is_seconds_since_the_epoch_microseconds_since_start_and_a_random_part()
    {
        // Ten seconds past 08:00 UTC gives A, so the count starts at 08:00 and not at midnight.
        // 1.5 s is 1,500,000 microseconds, hex 16E360. Taking off 400 ms leaves 9.6 s, which still
        // gives A because seconds are rounded.
        var at = new DateTime(1970, 1, 1, 8, 0, 10, DateTimeKind.Utc);
        Assert.Equal("A-16E360-FF", UniqueId.Make(at, 1.5f, 255));
        Assert.Equal("A-0-0", UniqueId.Make(at.AddMilliseconds(-400), 0f, 0));
    }

    public static TheoryData<float, int> Moments() => new()
    {
        { 0f, 0 },
        { 2200f, 999_999_999 },   // past 2^31 microseconds, about 36 minutes in
        { 1e9f, 12345 },
        { float.PositiveInfinity, int.MaxValue },
        { -3f, -1 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Every_id_has_the_form_of_three_hex_numbers_whatever_the_clock_says(float sinceStart, int random)
    {
        string id = UniqueId.Make(DateTime.UtcNow, sinceStart, random);
        Assert.Matches(Form, id);
        // The form alone would let a negative time through as eight hex digits such as FFD23940;
        // this bound rejects it, along with times too large for a positive int.
        Assert.True(Convert.ToInt64(id.Split('-')[1], 16) < 1L << 31);
    }

    [Fact]
    public void Ids_made_in_one_frame_all_differ()
    {
        using var w = new SaveWorld();
        var ids = new HashSet<string>();
        for (int i = 0; i < 2000; i++) Assert.True(ids.Add(w.Save.GetUniqueID()));
        Assert.All(ids, id => Assert.Matches(Form, id));
    }
}
