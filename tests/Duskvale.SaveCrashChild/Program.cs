using System.Globalization;
using Duskvale.Engine;
using Duskvale.Game.Persistence;
using Duskvale.SaveCrashChild;

// Usage: <store file> <first step number>. Prints each step number once its record is committed.
if (args.Length != 2 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int n))
{
    Console.Error.WriteLine("usage: Duskvale.SaveCrashChild <prefs.db> <first step>");
    return 2;
}
var store = new SqlitePrefsStore(args[0], new Logger(ConsoleLogSink.Shared));
var records = new PlayerRecords(store, new Logger(ConsoleLogSink.Shared));
var stdout = Console.Out;
for (; ; n++)
{
    records.WriteData(CrashRecords.Make(n), CrashRecords.Scene);
    store.Save();
    stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
