using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>
/// A window-driving aid for scripted runs (the smoke test), on only with --automation. Ten times a second it
/// writes <see cref="TargetsFile"/> in the data folder: the scene, the train's state and the screen rectangle
/// (window pixels, origin top-left) of everything a player can tap or drag right now. It also answers requests
/// dropped as empty files into <see cref="RequestsFolder"/>: "shot-NAME" saves the next frame to
/// shots/NAME.png, "quit" closes the app. It only reads the game; the game plays exactly as without it.
/// </summary>
public sealed partial class Automation
{
    public const string TargetsFile = "targets.txt";
    public const string RequestsFolder = "requests";
    public const string ShotsFolder = "shots";
    private const double Interval = 0.1;

    private readonly IHost host;
    private readonly string targetsPath;
    private readonly string partialPath;
    private readonly string requestsPath;
    private readonly HashSet<string> unknown = new(StringComparer.Ordinal);
    private readonly string shotsPath;
    private readonly StringBuilder text = new(2048);
    private byte[] bytes = new byte[8192];
    private readonly List<Collider2D> colliders = new();
    private readonly List<UIElement> elements = new();
    private double next;
    private bool writeFaultLogged;

    public Automation(IHost host, string dataFolder)
    {
        this.host = host;
        targetsPath = Path.Combine(dataFolder, TargetsFile);
        partialPath = targetsPath + ".part";
        requestsPath = Path.Combine(dataFolder, RequestsFolder);
        shotsPath = Path.Combine(dataFolder, ShotsFolder);
        try
        {
            Directory.CreateDirectory(requestsPath);
            Directory.CreateDirectory(shotsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Automation: its folders in {dataFolder} could not be made ({e.Message}).");
        }
    }

    /// <summary>Request names are plain words, so a request can never name a path outside the shots folder.</summary>
    [GeneratedRegex("^shot-([a-z0-9-]{1,40})$")]
    private static partial Regex ShotRequest();

    /// <summary>Runs before a frame; <paramref name="seconds"/> counts from the first frame.</summary>
    public void BeforeFrame(double seconds)
    {
        if (seconds < next) return;
        next = seconds + Interval;
        WriteTargets();
        AnswerRequests();
    }

    private void WriteTargets()
    {
        text.Clear();
        text.Append("scene ").Append(SceneManager.ActiveScene.Name).Append('\n');
        var camera = Camera.Main;
        if (camera != null)
        {
            var train = Component.FindObjectOfType<Game.Train>();
            if (train != null)
                text.Append("train ").Append(train.trainMove ? "moving" : "stopped").Append(" free ").Append(train.FreeSlots).Append('\n');
            var cargo = Component.FindObjectOfType<Game.CollectibleManager>();
            colliders.Clear();
            Component.FindObjectsOfType(colliders);
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.IsActiveAndEnabled) continue;
                var go = c.GameObject;
                if (go.GetComponent<Game.Button>() != null) Line("button", c, camera, "-", go.Name);
                else if (go.GetComponent<Game.Sign>() != null) Line("sign", c, camera, "-", go.Name);
                else if (go.GetComponent<Game.Semaphore>() != null) Line("semaphore", c, camera, "-", go.Name);
                else if (go.GetComponent<Game.Wagon>() is { } wagon)
                    Line("wagon", c, camera, wagon.Empty ? "empty" : "loaded", go.Name);
                else if (go.GetComponent<Game.Collectible>() is { } item)
                {
                    bool wanted = cargo != null && item.config != null && cargo.CurrentCollectible(item.node) == item.config;
                    Line("cargo", c, camera, wanted ? "wanted" : "other", item.config?.name ?? go.Name);
                }
            }
        }
        // Where the keyboard's ring is, and on what: a drive with keys alone counts its presses by it.
        if (Component.FindObjectOfType<Game.Highlight>() is { } highlight && highlight.Current is { } on)
        {
            var targets = highlight.Targets;
            for (int i = 0; i < targets.Count; i++)
            {
                if (targets[i].Object != on) continue;
                var t = targets[i];
                Target("highlight", t.Centre.X, Screen.Height - t.Centre.Y, 2f * t.Radius, 2f * t.Radius, t.Group.ToString().ToLowerInvariant(), on.Name);
            }
        }
        WriteInterface();
        try
        {
            // Written aside and moved into place, so a reader never sees half a file.
            WriteText(partialPath);
            File.Move(partialPath, targetsPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: the same fault would come back ten times a second.
            if (writeFaultLogged) return;
            writeFaultLogged = true;
            Debug.LogError($"Automation: {TargetsFile} could not be written ({e.Message}).");
        }
    }

    /// <summary>
    /// The text as UTF-8 through one kept buffer: written ten times a second, a new string and writer each time
    /// were most of what a scripted run allocated, and filled the heap a player's game never fills.
    /// </summary>
    private void WriteText(string path)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (bytes.Length < needed) bytes = new byte[Math.Max(needed, bytes.Length * 2)];
        int length = 0;
        foreach (var chunk in text.GetChunks()) length += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(length));
        using var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write);
        RandomAccess.Write(file, bytes.AsSpan(0, length), 0);
    }

    /// <summary>One target: kind, centre x and y, width and height in window pixels, its state, its name.</summary>
    private void Line(string kind, Collider2D c, Camera camera, string state, string name)
    {
        var half = c switch
        {
            CircleCollider2D circle => new Vector2(circle.Radius, circle.Radius),
            BoxCollider2D box => box.Size / 2f,
            _ => Vector2.Zero,
        };
        var m = c.Transform.WorldMatrix;
        var centre = ToWindow(camera, Vector2.Transform(c.Offset, m));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int corner = 0; corner < 4; corner++)
        {
            var local = c.Offset + new Vector2(corner % 2 == 0 ? -half.X : half.X, corner < 2 ? -half.Y : half.Y);
            var p = ToWindow(camera, Vector2.Transform(local, m));
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        Target(kind, centre.X, centre.Y, maxX - minX, maxY - minY, state, name);
    }

    /// <summary>
    /// The settings menu's state (panel, buttons, the name beside the avatar) and every interface control that is
    /// shown now: buttons and text fields (focused or not) by their screen rectangles; while the parents' gate is
    /// open, its written question as the grown-up reads it.
    /// </summary>
    private void WriteInterface()
    {
        if (Brimvale.Settings.Settings.instance is { } settings)
        {
            text.Append("settings ").Append(settings.Menu == Brimvale.Settings.Settings.StatusMenu.OPENED ? "open" : "closed")
                .Append(' ').Append(settings.Buttons == Brimvale.Settings.Settings.StatusButtons.ENABLED ? "enabled" : "disabled")
                .Append(' ').Append(Brimvale.Settings.Interface.Menu.textFieldUser?.Text ?? "").Append('\n');
        }
        if (Brimvale.Settings.ParentsGate.Instance is { IsOpen: true } gate) text.Append("gate ").Append(gate.Question).Append('\n');
        elements.Clear();
        Component.FindObjectsOfType(elements);
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e.IsActiveAndEnabled) continue;
            switch (e)
            {
                case UIButton: Rect("ui-button", e, "-"); break;
                case UIInputField field: Rect("ui-input", e, field.IsFocused ? "focused" : "-"); break;
            }
        }
    }

    private void Rect(string kind, UIElement e, string state)
    {
        var r = e.ScreenRect;
        Target(kind, r.X + r.Z / 2f, r.Y + r.W / 2f, r.Z, r.W, state, e.GameObject.Name);
    }

    /// <summary>A line of the targets file, in whole window pixels.</summary>
    private void Target(string kind, float x, float y, float width, float height, string state, string name) =>
        text.Append(CultureInfo.InvariantCulture,
            $"{kind} {MathF.Round(x)} {MathF.Round(y)} {MathF.Round(width)} {MathF.Round(height)} {state} {name}\n");

    private static Vector2 ToWindow(Camera camera, Vector2 world)
    {
        var s = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, Screen.Height - s.Y);
    }


    private void AnswerRequests()
    {
        string[] requests;
        try
        {
            requests = Directory.GetFiles(requestsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        for (int i = 0; i < requests.Length; i++)
        {
            string name = Path.GetFileName(requests[i]);
            try
            {
                File.Delete(requests[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            var shot = ShotRequest().Match(name);
            if (shot.Success) host.SaveScreenshot(Path.Combine(shotsPath, shot.Groups[1].Value + ".png"));
            else if (name == "quit") host.Quit();
            // Said once per name: a script that keeps dropping the same wrong request would fill the log.
            else if (unknown.Add(name)) Debug.Log($"Automation: request {name} is not known and was ignored.");
        }
    }
}
