using System.Globalization;
using Whistlestop.Engine;
using Whistlestop.Fuzz;

// Damages the shipped level files and plays what still builds; see LevelFuzz.
//   dotnet run --project tools/fuzz -c Release -- [--cases 100000] [--seed 1] [--threads 4] [--first 0]
// Exit code 1 when anything was found, 0 otherwise.

int cases = 100_000, seed = 1, threads = 4, first = 0;
if (args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: fuzz [--cases N] [--seed S] [--threads T] [--first I]");
    return 2;
}
for (int i = 0; i < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--cases": cases = value; break;
        case "--seed": seed = value; break;
        case "--threads": threads = value; break;
        case "--first": first = value; break;
        default:
            Console.Error.WriteLine($"fuzz: unknown option {args[i]}");
            return 2;
    }
}

// Built under tools/, whose own assets folder holds the scripts that make the assets: the game's is the one beside
// the solution.
for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
{
    if (!File.Exists(Path.Combine(dir.FullName, "Whistlestop.slnx"))) continue;
    Assets.Root = Path.Combine(dir.FullName, "assets");
    break;
}

// A case that never ends is a finding too; it is named and the run stops, since its thread cannot be taken back.
using var watchdog = new Timer(_ =>
{
    foreach (var (i, start) in LevelFuzz.Running)
    {
        if (Environment.TickCount64 - start < 60_000) continue;
        Console.WriteLine($"case {i} has run for a minute: {LevelFuzz.Describe(i, seed)}");
        Environment.Exit(3);
    }
}, null, 10_000, 10_000);

var result = LevelFuzz.Run(cases, seed, threads, Console.WriteLine, first);
Console.Write(LevelFuzz.Report(result, seed, shown: 200));
return result.Findings.Count == 0 ? 0 : 1;
