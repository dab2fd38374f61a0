using System.Globalization;
using Whistlestop.Engine;
using Whistlestop.Fuzz;

// Damages the shipped level files and plays what still builds; see LevelFuzz.
//   dotnet run --project tools/fuzz -c Release -- [--cases 100000] [--seed 1] [--threads 4] [--first 0]
//       [--build-seconds 1] [--frame-seconds 0.1]
// Exit code 1 when anything was found, 0 otherwise.

const string Usage = """
    usage: fuzz [--cases N] [--seed S] [--threads T] [--first I] [--build-seconds B] [--frame-seconds F]
      --cases N          damaged levels to try (100000)
      --seed S           which set of damage (1); case i of a seed is the same damage everywhere
      --threads T        cases run at once (4)
      --first I          the first case's number (0), to replay one case with --cases 1
      --build-seconds B  a case whose loading, checking and building take longer is a finding (1; 0 for no limit)
      --frame-seconds F  a frame of play that takes longer is a finding (0.1; 0 for no limit)
    exit code 1 when anything was found, 0 otherwise
    """;

int cases = 100_000, seed = 1, threads = 4, first = 0;
double buildSeconds = 1, frameSeconds = 0.1;
if (args is ["--help"] or ["-h"])
{
    Console.Write(Usage);
    return 0;
}
if (args.Length % 2 != 0)
{
    Console.Error.Write(Usage);
    return 2;
}
for (int i = 0; i < args.Length; i += 2)
{
    if (!double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double number) || number < 0)
    {
        Console.Error.WriteLine($"fuzz: {args[i]} needs a number, not '{args[i + 1]}'");
        return 2;
    }
    int value = (int)Math.Min(int.MaxValue, number);
    switch (args[i])
    {
        case "--cases": cases = value; break;
        case "--seed": seed = value; break;
        case "--threads": threads = value; break;
        case "--first": first = value; break;
        case "--build-seconds": buildSeconds = number; break;
        case "--frame-seconds": frameSeconds = number; break;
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

var time = new TimeBudget(buildSeconds > 0 ? buildSeconds : double.PositiveInfinity, frameSeconds > 0 ? frameSeconds : double.PositiveInfinity);
var result = LevelFuzz.Run(cases, seed, threads, Console.WriteLine, first, time);
Console.Write(LevelFuzz.Report(result, seed, shown: 200));
return result.Findings.Count == 0 ? 0 : 1;
