using Whistlestop.Engine;

namespace Game;

// Two looks at the selected track: markers on its evenly spaced points, and a road strip laid along it.
public sealed partial class LevelEditor
{
    private bool showPoints, showRoad;

    /// <summary>The markers on the selected track's evenly spaced points, while they are shown.</summary>
    public PathPlacer? Points { get; private set; }

    /// <summary>The road strip along the selected track, while it is shown.</summary>
    public RoadCreator? Road { get; private set; }

    private void ToggleAid(ref bool shown, string what)
    {
        shown = !shown;
        Say(shown ? (Selected.Track == null ? $"{what} on: select a track to see them" : $"{what} on") : $"{what} off");
    }

    // Run after every redraw, so the aids follow each edit, undo and change of selection.
    private void FollowAids()
    {
        var track = Selected.Track is { GameObject.IsDestroyed: false } t ? t : null;

        if (Points != null && (!showPoints || Points.track != track || Points.GameObject.IsDestroyed))
        {
            Points.GameObject.Destroy();
            Points = null;
        }
        if (showPoints && track != null)
        {
            if (Points == null)
            {
                Points = new GameObject("Track points", Transform).AddComponent<PathPlacer>();
                Points.track = track;
            }
            Points.Place();
            // Over the track's picture, under the editor's own marks.
            var markers = new List<ShapeRenderer>();
            Points.GameObject.GetComponentsInChildren(markers);
            foreach (var marker in markers)
            {
                marker.Color = new Color(0.85f, 0.1f, 0.55f);
                marker.SortingOrder = 60;
            }
        }

        if (Road != null && (!showRoad || Road.track != track || Road.GameObject.IsDestroyed))
        {
            Road.GameObject.Destroy();
            Road = null;
        }
        if (showRoad && track != null)
        {
            if (Road == null)
            {
                // A child of the track, so the strip sits in the track's own space and goes with it.
                var go = new GameObject("Road", track.Transform);
                var strip = go.AddComponent<MeshRenderer>();
                strip.Color = new Color(0.35f, 0.33f, 0.32f, 0.55f);
                strip.SortingOrder = 50;
                Road = go.AddComponent<RoadCreator>();
                Road.track = track;
            }
            Road.UpdateRoad();
        }
    }
}
