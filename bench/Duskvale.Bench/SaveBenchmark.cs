/*
 * Measures saving and loading one character record against a SQLite store in a temporary folder.
 * Run opens the store and a world on it, warms up both operations, then times all saves in one
 * loop and all loads in a second, and reports percentiles through P. The nested character feeds
 * SavePlayer and is changed by Step before each save, while loads find the record again by its key
 * suffix.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Bench;

/// <summary>
/// One character with 30 stacks and 12 slots saved to and loaded from the SQLite preferences store:
/// each save builds the record from the character and commits its keys in one transaction.
/// </summary>
public sealed class SaveBenchmark : IBenchmark
{
    public string Name => "save";
    public string Description => "save and load of one character (30 stacks, 12 slots) on the SQLite store";

    public int Run(string[] args)
    {
        // The GUID gives each run its own folder, so runs at the same time do not share a database
        // file.
        string folder = Path.Combine(Path.GetTempPath(), "duskvale-bench-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both using declarations live inside the try block: the world is disposed first, then
            // the store, and only then does the finally block delete the folder.
            using var store = new SqlitePrefsStore(Path.Combine(folder, SqlitePrefsStore.FileName));
            using var world = new World(new WorldOptions { Name = "bench", Prefs = store });
            GameContent.RegisterScenes(world);
            world.SceneManager.Load(GameContent.FirstScene);
            world.Step(1f / 60f);
            var save = world.Registry.PlayerSave!;
            world.Registry.GameManager!.UserName = "Ann";
            var character = new BenchSavedCharacter(world, world.Items!, "K1");
            // Built from the same "K1" and "Ann" that the character reports, because ReadData
            // finds the record by this suffix alone.
            string suffix = SaveKeys.Suffix(world.Registry.GameManager.UserID, world.SceneManager.ActiveScene.Name, "K1", "Ann");

            const int warmup = 300, count = 5000;
            var saves = new double[count];
            var loads = new double[count];
            for (int i = 0; i < warmup; i++) { save.SavePlayer(character); save.ReadData(suffix); }
            // Collects the warm-up garbage before timing starts. The allocation counter read next
            // is cumulative for the thread, so a collection does not lower it.
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                // Runs before the timestamp, so changing the character is not part of the save
                // time, though anything it allocates still falls within the allocation total.
                character.Step(i);
                long t0 = Stopwatch.GetTimestamp();
                save.SavePlayer(character);
                saves[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            // Covers this thread only; allocations made on other threads are not in the figure.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                save.ReadData(suffix);
                loads[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            // P and the maximum, saves[^1], both need ascending order.
            Array.Sort(saves);
            Array.Sort(loads);
            var record = save.ReadData(suffix);
            Console.WriteLine($"record: {SaveRecordText.Write(record).Length} chars, {character.Stacks} stacks, {character.Slots} slots, {count} saves");
            Console.WriteLine($"save: p50 {P(saves, 0.5):0.0} us, p99 {P(saves, 0.99):0.0} us, max {saves[^1]:0.0} us; load: p50 {P(loads, 0.5):0.0} us");
            // The invariant culture keeps the decimal point in this key=value line whatever the
            // machine's locale.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"save_us_p50={P(saves, 0.5):0.0} save_us_p99={P(saves, 0.99):0.0} load_us_p50={P(loads, 0.5):0.0} alloc_bytes_per_save={(double)allocated / count:0}"));
            return 0;
        }
        finally
        {
            // The check covers a failure that comes before the folder was created.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Picks the element at q times the length, rounded down: with 5,000 samples, 0.5 reads index
    /// 2500 and 0.99 index 4950. The Min keeps q = 1 on the last element. The array must be sorted
    /// and not empty.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>A character as the store sees it: 30 stacks of the item table, 12 slots, moving a little between saves.</summary>
    private sealed class BenchSavedCharacter : ISavedCharacter, ISavedInventory, ISavedNeeds
    {
        private readonly ItemStackList _stacks;
        private readonly int[] _slots = new int[12];
        private Vector3 _position = new(120.5f, 4.25f, -33f);

        public BenchSavedCharacter(World world, ItemManager items, string key)
        {
            _stacks = new ItemStackList(world);
            CharacterKey = key;
            // Item types wrap round when the table has fewer than 30. The second argument runs 1,
            // 8, 15 up to 204, the third is 30 for every third stack and -1 otherwise, and the
            // last is 0 to 7 for the first eight and -1 after them.
            for (int i = 0; i < 30; i++) _stacks.AddItemByItemDataNoLimit(items.ItemsList[i % items.ItemsList.Length], 1 + i * 7, i % 3 == 0 ? 30 : -1, i < 8 ? i : -1);
            for (int i = 0; i < _slots.Length; i++) _slots[i] = i % 3 == 0 ? -1 : i;
        }

        public int Stacks => _stacks.Count;
        public int Slots => _slots.Length;

        /// <summary>
        /// Makes successive saves differ in position, hunger and one stack. For i = 137, Hungry
        /// becomes 63 and stack 17 gets Num 48. Hungry stays within 51 to 100, so the byte cast
        /// loses nothing; the index needs the 30 stacks added by the constructor.
        /// </summary>
        public void Step(int i)
        {
            _position.X += 0.37f;
            Hungry = (byte)(100 - i % 50);
            _stacks[i % 30].Num = 1 + i % 90;
        }

        public string UserID => "";
        public string UserName => "Ann";
        public string CharacterKey { get; }
        public ISavedInventory? SavedInventory => this;
        public ISavedNeeds? SavedNeeds => this;
        public Vector3 WorldPosition => _position;
        public void MoveTo(Vector3 position) => _position = position;
        public byte HP { get; set; } = 87;
        public byte HPmax => 100;
        public byte Hungry { get; set; } = 90;
        public byte Water { get; set; } = 60;
        public byte HungryMax => 100;
        public byte WaterMax => 100;

        public int UpdateCount => _stacks.UpdateCount;
        public IReadOnlyList<ItemCollector> Items => _stacks;
        public string GetItemDataText() => InventoryText.Write(_stacks);
        /// <summary>
        /// Ends with a comma after the last slot too: "-1,1,2,-1,4,5,-1,7,8,-1,10,11,".
        /// </summary>
        public string GenStickerTextData()
        {
            var text = new System.Text.StringBuilder();
            foreach (int slot in _slots) text.Append(slot.ToString(CultureInfo.InvariantCulture)).Append(',');
            return text.ToString();
        }
        public int GetCollectorFPSindex() => 3;
        /// <summary>
        /// ReadData is given only a suffix, not this object, so the members that would change the
        /// inventory can stay empty.
        /// </summary>
        public void SetupStarterItem() { }
        public void SetItemsFromText(string? itemdatatext) { }
        public void UpdateSticker(string? text) { }
        public bool EquipCollectorAt(int index) => false;
    }
}
