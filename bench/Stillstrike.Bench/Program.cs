using Stillstrike.Bench;

// Commands that measure the game rather than its speed take the first argument and options after it.
if (args.Length > 0 && args[0] == "difficulty") return DifficultyTable.Run(args[1..]);

// Each benchmark prints one line per figure; pass names to run a subset.
var all = BenchRegistry.All;
var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToArray();
if (chosen.Length == 0)
{
    Console.Error.WriteLine($"Unknown benchmark. Known: {string.Join(", ", all.Select(b => b.Name))}");
    return 2;
}
foreach (var bench in chosen)
{
    Console.WriteLine($"== {bench.Name}");
    bench.Run();
}
return 0;
