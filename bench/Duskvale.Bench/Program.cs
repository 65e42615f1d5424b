/*
 * Looks up the benchmark named by the first argument, hands it the remaining arguments and ends
 * the process with the code its Run returns.
 */
using Duskvale.Bench;

// Each benchmark registers here with one line.
var benchmarks = new List<IBenchmark>
{
    new FrameBenchmark(),
    new MatchmakerBenchmark(),
    new CullBenchmark(),
    new PhysicsBenchmark(),
    new NetBenchmark(),
    new NetThroughputBenchmark(),
    new InventoryTextBench(),
    new UiFrameBenchmark(),
    new NavBenchmark(),
    new AIBenchmark(),
    new MapBenchmark(),
    new InventoryBench(),
    new MotorBenchmark(),
    new MapFrameBenchmark(),
    new InstantiateBenchmark(),
    new CharactersBenchmark(),
    new SaveBenchmark(),
    new HitsBenchmark(),
    new SessionBenchmark(),
    new BattleBenchmark(),
    new WorldItemsBenchmark(),
    new CarsBenchmark(),
    new MapMemoryBenchmark(),
    new ColdStartBenchmark(),
};

// The length test comes first, so args[0] is read only when it exists. Asking for help exits with
// 0, a missing name with 2.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Duskvale.Bench -- <name> [options]");
    foreach (var b in benchmarks) Console.WriteLine($"  {b.Name,-12} {b.Description}");
    return args.Length == 0 ? 2 : 0;
}

// The match is exact and case-sensitive, so "Save" does not find "save".
var chosen = benchmarks.Find(b => b.Name == args[0]);
if (chosen == null)
{
    Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"; known: {string.Join(", ", benchmarks.ConvertAll(b => b.Name))}");
    return 2;
}
return chosen.Run(args[1..]);
