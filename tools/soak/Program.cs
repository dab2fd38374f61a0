using System.Globalization;
using Whistlestop.Engine;
using Whistlestop.Soak;

// Plays one simulated hour (unless told otherwise) of the whole game with a random bot; see SoakRun.
//   dotnet run --project tools/soak -c Release -- [--minutes 60] [--seed 1] [--stuck-seconds 20]
// Exit code 1 when anything went wrong (an exception, an error line, or the train stuck), 0 otherwise.

double minutes = 60;
int seed = 1;
double stuckLimit = 20;
if (args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: soak [--minutes M] [--seed N] [--stuck-seconds S]");
    return 2;
}
for (int i = 0; i < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--stuck-seconds": stuckLimit = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"soak: unknown option {args[i]}");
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

return SoakRun.Run(minutes, seed, stuckLimit, Console.Out).Clean ? 0 : 1;
