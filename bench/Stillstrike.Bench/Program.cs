using Stillstrike.Bench;

// Each benchmark prints one line per figure; pass names to run a subset. "--child NAME ARGS" is how a
// benchmark runs a part of itself in a fresh process.
if (args.Length >= 2 && args[0] == "--child")
{
    var child = BenchRegistry.Children.FirstOrDefault(c => c.Name == args[1]);
    if (child is null) return 2;
    ChildProcess.Arguments = args[2..];
    child.Run();
    return 0;
}

var all = BenchRegistry.All;
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("Usage: Stillstrike.Bench [BENCH ...]   (no names: all of them)");
    Console.WriteLine("Window benches need a display: xvfb-run -a -s \"-screen 0 1280x1400x24\" dotnet run -c Release --project bench/Stillstrike.Bench -- NAME");
    foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.What}");
    return 0;
}
var unknown = args.Where(a => all.All(b => !b.Name.Equals(a, StringComparison.OrdinalIgnoreCase))).ToArray();
if (unknown.Length > 0)
{
    Console.Error.WriteLine($"Unknown benchmark {string.Join(", ", unknown)}. Known: {string.Join(", ", all.Select(b => b.Name))} (--help describes them)");
    return 2;
}
var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToArray();
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {Machine.LoadAverage()}");
foreach (var bench in chosen)
{
    Console.WriteLine($"== {bench.Name}");
    bench.Run();
}
return 0;
