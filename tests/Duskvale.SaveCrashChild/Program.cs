using System.Globalization;
using Duskvale.Engine;
using Duskvale.Game.Persistence;
using Duskvale.SaveCrashChild;

// Usage: [scene] <store file> <first step number>. Prints each step number once its record (or,
// with "scene", its set of placed objects) is committed.
bool scene = args.Length == 3 && args[0] == "scene";
int at = scene ? 1 : 0;
if (args.Length != at + 2 || !int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int n))
{
    Console.Error.WriteLine("usage: Duskvale.SaveCrashChild [scene] <prefs.db> <first step>");
    return 2;
}
var store = new SqlitePrefsStore(args[at], new Logger(ConsoleLogSink.Shared));
var stdout = Console.Out;
if (scene) CrashScene.SaveForever(store, n, stdout);
var records = new PlayerRecords(store, new Logger(ConsoleLogSink.Shared));
for (; ; n++)
{
    records.WriteData(CrashRecords.Make(n), CrashRecords.Scene);
    store.Save();
    stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
