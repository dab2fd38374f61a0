using System.Numerics;
using System.Text.Json;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The level editor's palette of buildings and scenery: every station, depot and scenery picture the level
/// pictures' list (<see cref="ManifestPath"/>) names, the frames of a turning piece folded into its first. It hangs
/// on the right of the map while the place tool is on; a picture dragged from it onto the map is placed there.
/// A piece is laid as the level being edited or else a shipped level lays the same picture (flat on the ground or
/// standing, its frames and their pace), so a pond lies under the tracks as it does in the meadow.
/// </summary>
public sealed class ScenePalette : Component
{
    public const string ManifestPath = "pictures/pictures.json";
    public const string BuildingsFolder = "pictures/buildings/";
    public const string SceneryFolder = "pictures/scenery/";

    public const int Columns = 5;
    public const float Cell = 84f;
    public const float Gap = 8f;
    public const float Pad = 12f;

    /// <summary>One picture to place: a building (for the nearest station or depot) or a piece of scenery.</summary>
    public sealed record Item(string Picture, string[] Frames, float FrameSeconds, bool Ground, bool IsBuilding)
    {
        /// <summary>The picture's name without its folder, its ending or its frame number.</summary>
        public string Name
        {
            get
            {
                var name = System.IO.Path.GetFileNameWithoutExtension(Picture);
                return Frames.Length > 0 && name.EndsWith("-0", StringComparison.Ordinal) ? name[..^2] : name;
            }
        }

        /// <summary>For a building: the kind of node it stands at, read from its name (a depot's or a station's).</summary>
        public Node.Type? BuildingFor =>
            !IsBuilding ? null
            : Name.StartsWith("depot", StringComparison.Ordinal) ? Node.Type.Depot
            : Name.StartsWith("station", StringComparison.Ordinal) ? Node.Type.Station : null;
    }

    public List<Item> items = new();

    /// <summary>The panel, and one picture on it per item.</summary>
    public UIImage? back;

    public List<UIImage> cells = new();

    public bool IsOpen => back != null && back.GameObject.ActiveSelf;

    public void Show(bool shown) => back?.GameObject.SetActive(shown);

    /// <summary>The item whose picture lies under the pointer (bottom-left screen pixels), or -1.</summary>
    public int ItemAt(Vector3 pointer)
    {
        if (!IsOpen) return -1;
        for (int i = 0; i < cells.Count; i++)
            if (cells[i].Contains(pointer)) return i;
        return -1;
    }

    /// <summary>Whether the pointer is over the open palette.</summary>
    public bool Covers(Vector3 pointer) => IsOpen && back!.Contains(pointer);

    /// <summary>The palette for a level, hidden, its top <paramref name="top"/> reference pixels below the window's.</summary>
    public static ScenePalette Build(LevelFile edited, float top)
    {
        var go = new GameObject("Palette");
        var palette = go.AddComponent<ScenePalette>();
        palette.items = Read(edited);
        int rows = (palette.items.Count + Columns - 1) / Columns;
        var back = go.AddComponent<UIImage>();
        back.Anchor = new Vector2(1f, 0f);
        back.Pivot = new Vector2(1f, 0f);
        back.Offset = new Vector2(-Menus.Margin, top);
        back.Size = new Vector2(2f * Pad + Columns * Cell + (Columns - 1) * Gap, 2f * Pad + Math.Max(1, rows) * (Cell + Gap) - Gap);
        back.Color = new Color(1f, 1f, 1f, 0.86f);
        back.Roundness = 0.06f;
        back.BlocksPointer = true;
        palette.back = back;
        for (int i = 0; i < palette.items.Count; i++)
        {
            var texture = Assets.Texture(palette.items[i].Picture);
            var cell = new GameObject(palette.items[i].Name, go.Transform).AddComponent<UIImage>();
            cell.Texture = texture;
            cell.Anchor = Vector2.Zero;
            // Centred in its square, the picture's own shape kept.
            cell.Pivot = new Vector2(0.5f, 0.5f);
            float longest = MathF.Max(1, MathF.Max(texture.Width, texture.Height));
            cell.Size = new Vector2(texture.Width, texture.Height) * (Cell / longest);
            int column = i % Columns, row = i / Columns;
            cell.Offset = new Vector2(Pad + column * (Cell + Gap) + Cell / 2f, Pad + row * (Cell + Gap) + Cell / 2f);
            palette.cells.Add(cell);
        }
        go.SetActive(false);
        return palette;
    }

    /// <summary>The items, buildings first, in the order the list names them.</summary>
    public static List<Item> Read(LevelFile edited)
    {
        var found = new List<Item>();
        var names = Manifest();
        var laid = new List<LevelScenery>(edited.scenery);
        foreach (var level in LevelChoice.Shipped)
        {
            var file = Level.Load(Level.FolderOf(level))?.File;
            if (file != null) laid.AddRange(file.scenery);
        }
        foreach (var folder in new[] { BuildingsFolder, SceneryFolder })
        {
            foreach (var picture in names)
            {
                if (!picture.StartsWith(folder, StringComparison.Ordinal) || IsLaterFrame(picture, names)) continue;
                bool building = folder == BuildingsFolder;
                var known = laid.Find(s => s.picture == picture);
                string[] frames = known?.frames ?? FramesOf(picture, names);
                found.Add(new Item(picture, frames, known?.frameSeconds ?? new LevelScenery().frameSeconds, !building && known?.ground == true, building));
            }
        }
        return found;
    }

    private static List<string> Manifest()
    {
        try
        {
            using var json = JsonDocument.Parse(System.IO.File.ReadAllText(Assets.PathOf(ManifestPath)));
            return json.RootElement.GetProperty("pictures").EnumerateObject().Select(p => p.Name).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning($"The list of level pictures {ManifestPath} cannot be read; the palette is empty\n{e.Message}");
            return [];
        }
    }

    // "windmill-1.png" when "windmill-0.png" is listed: a frame of the windmill, not a piece of its own.
    private static bool IsLaterFrame(string picture, List<string> names)
    {
        var (stem, number) = Frame(picture);
        return number > 0 && names.Contains(stem + "0.png");
    }

    private static string[] FramesOf(string picture, List<string> names)
    {
        var (stem, number) = Frame(picture);
        if (number != 0) return [];
        var frames = new List<string>();
        for (int n = 0; names.Contains($"{stem}{n}.png"); n++) frames.Add($"{stem}{n}.png");
        return frames.Count > 1 ? [.. frames] : [];
    }

    private static (string Stem, int Number) Frame(string picture)
    {
        if (!picture.EndsWith(".png", StringComparison.Ordinal)) return (picture, -1);
        var name = picture[..^4];
        int dash = name.LastIndexOf('-');
        return dash >= 0 && int.TryParse(name[(dash + 1)..], System.Globalization.NumberStyles.None, null, out int n)
            ? (name[..(dash + 1)], n) : (name, -1);
    }
}
