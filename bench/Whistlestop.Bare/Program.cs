using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The yardstick for the desktop game's figures: a bare Raylib-cs program with the game's window settings
// (1280 × 720, resizable, vsync, a 60 fps cap, the audio device open) and nothing of the engine.
//   bare window [seconds]     clears the window every frame
//   bare pictures [seconds]   loads the game's pictures as the game does (mipmaps built on the CPU, trilinear)
//                             and draws each of them every frame, over a tiled meadow, as sprites of about
//                             the game's size
// Prints "first_frame_unix_ms", then the frame times, the CPU and the resident memory, one "key value" a line.
var inv = CultureInfo.InvariantCulture;
string mode = args.Length > 0 ? args[0] : "window";
double seconds = args.Length > 1 ? double.Parse(args[1], inv) : 10;
if (mode is not ("window" or "pictures"))
{
    Console.Error.WriteLine("usage: bare window|pictures [seconds]");
    return 2;
}

RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
RL.InitWindow(1280, 720, "Whistlestop bare");
RL.SetTargetFPS(60);
RL.InitAudioDevice();

var pictures = new List<Texture2D>();
Texture2D meadow = default;
if (mode == "pictures")
{
    string root = FindAssets();
    foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "pictures"), "*.png", SearchOption.AllDirectories)
                 .Concat(Directory.EnumerateFiles(Path.Combine(root, "cargo"), "*.png", SearchOption.AllDirectories)).Order())
    {
        var image = RL.LoadImage(file);
        RL.ImageMipmaps(ref image);
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        if (file.EndsWith(Path.Combine("map", "meadow.png"), StringComparison.Ordinal)) meadow = tex;
        else pictures.Add(tex);
    }
}

var frames = new List<double>(1 << 14);
var clock = Stopwatch.StartNew();
double last = 0;
bool first = true;
var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
while (!RL.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(120, 190, 90, 255));
    if (mode == "pictures") Draw();
    RL.EndDrawing();
    double now = clock.Elapsed.TotalMilliseconds;
    if (first)
    {
        Console.WriteLine($"first_frame_unix_ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
        first = false;
        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        clock.Restart();
        now = 0;
    }
    else frames.Add(now - last);
    last = now;
}
double wall = clock.Elapsed.TotalSeconds;
double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
frames.Sort();
Console.WriteLine($"frames {frames.Count}");
Console.WriteLine($"fps {(frames.Count / (frames.Sum() / 1000)).ToString("F1", inv)}");
Console.WriteLine($"p50_ms {Pick(0.50).ToString("F2", inv)}");
Console.WriteLine($"p99_ms {Pick(0.99).ToString("F2", inv)}");
Console.WriteLine($"cores {(cpu / wall).ToString("F2", inv)}");
Console.WriteLine($"cpu_ms_per_frame {(cpu * 1000 / Math.Max(1, frames.Count)).ToString("F1", inv)}");
Console.WriteLine($"rss_mib {(Process.GetCurrentProcess().WorkingSet64 / 1048576.0).ToString("F0", inv)}");
Console.WriteLine($"pictures {pictures.Count + (meadow.Id != 0 ? 1 : 0)}");
foreach (var t in pictures) RL.UnloadTexture(t);
RL.CloseAudioDevice();
RL.CloseWindow();
return 0;

double Pick(double p) => frames.Count == 0 ? double.NaN : frames[Math.Min(frames.Count - 1, (int)(p * frames.Count))];

void Draw()
{
    // The meadow as the game lays it: 4-unit tiles at 90 pixels a unit (a 720-pixel-high view of 8 units).
    const float Tile = 360f;
    if (meadow.Id != 0)
        for (float y = -Tile / 2; y < 720; y += Tile)
        for (float x = -Tile / 2; x < 1280; x += Tile)
            RL.DrawTexturePro(meadow, new Rectangle(0, 0, meadow.Width, meadow.Height), new Rectangle(x, y, Tile, Tile), Vector2.Zero, 0f, Color.White);
    // Every other picture once, about 1.5 units across, in rows, turning slowly like the wagons on a curve.
    float angle = (float)(clock.Elapsed.TotalSeconds * 10 % 360);
    int perRow = 12;
    for (int i = 0; i < pictures.Count; i++)
    {
        var t = pictures[i];
        float scale = 135f / Math.Max(t.Width, t.Height);
        var dest = new Rectangle(60 + i % perRow * 105, 60 + i / perRow % 7 * 100, t.Width * scale, t.Height * scale);
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, new Vector2(dest.Width / 2, dest.Height / 2), angle, Color.White);
    }
}

static string FindAssets()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "assets");
        if (Directory.Exists(candidate)) return candidate;
    }
    throw new DirectoryNotFoundException("no assets folder above " + AppContext.BaseDirectory);
}
