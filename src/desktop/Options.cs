/*
 * Turns the command-line arguments into one settings object, or into an error text at the first
 * problem met. Parse walks the arguments once from left to right, taking a value option together
 * with the argument after it, and returns a pair in which one half is null. Main calls it before
 * the window opens, and on an error prints the text with the usage and exits with code 2. Whether
 * a demo name exists is left to Main.
 */
using System.Globalization;

namespace Whistlestop.Desktop;

/// <summary>The command line of the desktop app.</summary>
public sealed class Options
{
    public const string Usage =
        """
        Usage: whistlestop [options]

          --demo <name>               open a demo scene instead of the game
          --editor <level folder>     edit the level in that folder (a new level when it does not exist)
          --data <folder>             keep preferences, credentials, log and analytics in this folder
          --screenshot <file.png>     save a picture of the window
          --screenshot-after <sec>    ... this many seconds after start (default 2)
          --quit-after <sec>          close the app this many seconds after start
          --automation                for scripted runs: write targets.txt to the data folder and answer
                                      the requests dropped into its requests folder (shot-NAME, quit)
          --timings <file>            write start-up marks and the game scene's frame times there on exit
          --help                      show this text
        """;

    public string? Demo { get; private set; }

    public string? Editor { get; private set; }

    public string? DataFolder { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>
    /// Counted from the first frame, and without effect unless Screenshot is set.
    /// </summary>
    public double ScreenshotAfter { get; private set; } = 2;

    /// <summary>
    /// Null leaves the app running. A requested picture comes first: with 5 for the screenshot and
    /// 3 here, the app closes just after second 5.
    /// </summary>
    public double? QuitAfter { get; private set; }

    public bool Automation { get; private set; }

    public string? Timings { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The options, or an error text naming what was wrong.</summary>
    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on, so a bad argument after --help still ends in an error.
                o.Help = true;
                continue;
            }
            if (arg == "--automation")
            {
                o.Automation = true;
                continue;
            }
            // Names accepted here must also have a case in the switch below, or their value would
            // be swallowed silently.
            if (arg is not ("--demo" or "--editor" or "--data" or "--screenshot" or "--screenshot-after" or "--quit-after" or "--timings"))
                return (null, $"unknown option {arg}");
            if (i + 1 >= args.Count) return (null, $"{arg} needs a value");
            // Taken as it stands, even with leading dashes: "--demo --help" asks for a demo called
            // "--help".
            string value = args[++i];
            switch (arg)
            {
                case "--demo": o.Demo = value; break;
                case "--editor":
                    if (string.IsNullOrWhiteSpace(value)) return (null, $"{arg} needs a level folder, not an empty name");
                    o.Editor = value;
                    break;
                case "--data":
                    // Main hands this to Path.GetFullPath, which throws on an empty string.
                    if (string.IsNullOrWhiteSpace(value)) return (null, $"{arg} needs a folder, not an empty name");
                    o.DataFolder = value;
                    break;
                case "--screenshot": o.Screenshot = value; break;
                case "--timings": o.Timings = value; break;
                case "--screenshot-after":
                    if (!TrySeconds(value, out double after)) return (null, $"{arg} needs a number of seconds, not {value}");
                    o.ScreenshotAfter = after;
                    break;
                case "--quit-after":
                    if (!TrySeconds(value, out double quit)) return (null, $"{arg} needs a number of seconds, not {value}");
                    o.QuitAfter = quit;
                    break;
            }
        }
        // Checked after the loop, so the order of the two does not matter.
        if (o.Demo != null && o.Editor != null) return (null, "--demo and --editor cannot be used together");
        return (o, null);
    }

    /// <summary>
    /// The invariant culture reads "2.5" alike on every machine. NaN fails the comparison with
    /// zero, and infinity the finite check.
    /// </summary>
    private static bool TrySeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && double.IsFinite(seconds);
}
