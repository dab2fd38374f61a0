using System.Globalization;
using Whistlestop.Engine;

namespace Game;

/// <summary>Parent of every track. Lists its track children and, while a level is authored, saves and loads their curves.</summary>
public sealed class PathManager : Component
{
    public Prefab<PathBuilder>? pathBuilderTemplate;
    public string fileName = "";

    public PathBuilder[] PathBuilders { get; private set; } = [];

    /// <summary>Lists the track children in hierarchy order.</summary>
    public void Init() => PathBuilders = ChildList.Of<PathBuilder>(Transform);

    public void AddPath()
    {
        if (pathBuilderTemplate == null)
        {
            Debug.LogWarning($"Track manager '{Name}' has no track template to build tracks from.");
            return;
        }
        var track = pathBuilderTemplate.Instantiate(Transform);
        track.GameObject.Name = "New Path";
    }

    public void SavePaths()
    {
        Init();
        var record = new DataPaths { dateTime = DataNodes.Now() };
        record.dataPath = new DataPath[PathBuilders.Length];
        for (int i = 0; i < PathBuilders.Length; i++) record.dataPath[i] = PathBuilders[i].Data;
        if (string.IsNullOrEmpty(fileName)) fileName = Name;
        Storage.Save(fileName, record);
    }

    /// <summary>Gives the tracks, by position, the curves of the tracks file; tracks past the file's last record keep theirs.</summary>
    public void LoadPaths()
    {
        var tracks = ChildList.Of<PathBuilder>(Transform);
        var record = Storage.LoadPaths(fileName);
        if (record == null) return;
        int n = Math.Min(record.dataPath.Length, tracks.Length);
        for (int i = 0; i < n; i++) tracks[i].Data = record.dataPath[i];
    }

    /// <summary>What the level editor does on each redraw: names every track with both nodes set after its letter and nodes.</summary>
    public void NamePaths()
    {
        var tracks = ChildList.Of<PathBuilder>(Transform);
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            if (track.firstNode == null || track.lastNode == null) continue;
            track.GameObject.Name = TrackName(i, track.firstNode.Id, track.lastNode.Id);
        }
    }

    /// <summary>"a 0→1": the track's letter and the ids of its first and last node.</summary>
    public static string TrackName(int index, int firstId, int lastId) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}→{2}", TrackLetter(index), firstId, lastId);

    /// <summary>'a' to 'z' for the first 26 tracks, then the character with code 39 + index ('A' to 'Z' for 26 to 51).</summary>
    public static char TrackLetter(int index) => index < 26 ? (char)('a' + index) : (char)(39 + index);
}
