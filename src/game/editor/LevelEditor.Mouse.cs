/*
 * Turns the pointer into selections, drags, pans and edits of the level, once per editor update
 * while no question is open. Mouse hands a press to the palette, the problem list or the current
 * tool, each frame of the held button to Hold, and its release to Release. The fields placing,
 * drag and panFrom carry a gesture from press to release, and PickAt decides what lies under the
 * pointer. Single clicks change the level through Edit, while a drag opens a history entry in
 * StartDrag, writes to its target directly in Hold and closes the entry in Release.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Game;

public sealed partial class LevelEditor
{
    /// <summary>One pick radius in map units at the current zoom.</summary>
    private float PickRadius => PickPixels * 2f * camera.OrthographicSize / MathF.Max(Screen.Height, 1);

    /// <summary>
    /// The order of the tests decides who owns a press: the palette first, then the problem list,
    /// then other interface elements, and the map last. A press that one of them takes never
    /// reaches the current tool.
    /// </summary>
    private void Mouse()
    {
        var screen = Input.MousePosition;
        var world = World(screen);
        bool down = Input.GetMouseButtonDown(0);
        if (down && PressPalette(screen)) { }
        else if (down && !ClickProblemList(screen) && !UIElement.IsPointerBlocked(screen)) Press(world, screen);
        else if (Input.GetMouseButton(0)) Hold(world, screen);
        // Stands apart from the chain above so that a button pressed and released within one frame
        // still runs Release after Press. Otherwise the history entry opened by StartDrag would
        // stay open.
        if (Input.GetMouseButtonUp(0)) Release(world, screen);
        Hover(world);
    }

    /// <summary>
    /// Inside this class the plain name World means this method, so the engine's type of that name
    /// has to be written with its namespace.
    /// </summary>
    private Vector2 World(Vector3 screen)
    {
        var w = camera.ScreenToWorldPoint(screen);
        return new Vector2(w.X, w.Y);
    }

    // The segment of the selected track under the pointer is drawn in the selection colour.
    private void Hover(Vector2 world)
    {
        // -1 stands for no segment, either because no track is selected or because the pointer is
        // farther from it than the pick radius.
        int segment = -1;
        if (Selected.Track is { } track)
        {
            var (s, distance, _) = EditorCurves.NearestSegment(track.path, world);
            if (distance <= PickRadius) segment = s;
        }
        // Marking the view dirty makes Refresh check the whole level again, so a pointer that
        // stays over the same segment must not do it each frame.
        if (segment == hovered) return;
        hovered = segment;
        dirty = true;
    }

    private void Press(Vector2 world, Vector3 screen)
    {
        // The pick is taken once, before any tool acts, so it describes the map as it was when the
        // button went down.
        var doc = Document;
        var pick = PickAt(world);
        switch (Tool)
        {
            case EditorTool.Select:
            case EditorTool.Place:
                // Only empty map starts a pan. A track's curve is selected and nothing more, since
                // a track has no single position to drag.
                Select(pick);
                if (pick.Kind is PickKind.Node or PickKind.Anchor or PickKind.Control or PickKind.Marker or PickKind.Slot
                    or PickKind.Building or PickKind.Scenery) StartDrag(pick, world);
                else if (pick.Kind == PickKind.None) StartPan(screen);
                break;
            case EditorTool.Node:
                if (pick.Kind == PickKind.Node) Select(pick);
                else
                {
                    Node? added = null;
                    // The new node is known only once the edit has run, so the selection has to
                    // follow it.
                    Edit("Add node", () => added = doc.AddNode(world, Node.Type.Intersection));
                    Select(new Pick(PickKind.Node, Node: added));
                }
                break;
            case EditorTool.Track:
                if (pick.Kind != PickKind.Node)
                {
                    trackFrom = null;
                    Say("Click the node the track starts at, then the node it goes to");
                }
                else if (trackFrom == null || trackFrom == pick.Node)
                {
                    // A second click on the start node keeps it as the start, so no track is laid
                    // from a node to itself this way.
                    trackFrom = pick.Node;
                    Select(pick);
                    Say($"From node {pick.Node!.Name}: now click the node the track goes to");
                }
                else
                {
                    // The ends are copied to locals because the edit needs them after trackFrom is
                    // cleared. With it cleared, the next track begins with a fresh first click.
                    var (first, last) = (trackFrom, pick.Node!);
                    trackFrom = null;
                    PathBuilder? added = null;
                    Edit($"Add track from node {first.Name} to node {last.Name}", () => added = doc.AddTrack(first, last));
                    Select(new Pick(PickKind.Track, Track: added));
                }
                break;
            case EditorTool.Anchor:
                AddAnchor(world, pick);
                break;
            case EditorTool.Forbid:
                Forbid(pick);
                break;
            case EditorTool.Signal:
                // A click on an existing marker selects it. Elsewhere, any pick that carries a
                // track will do, anchors and handles included, and the nearer end decides the
                // node.
                if (pick.Kind == PickKind.Marker) Select(pick);
                else if (TrackEnd(pick, world) is { } end)
                    Edit($"Marker for track {pick.Track!.Name} at node {end.Node.Name}", () => doc.ToggleMarker(end.Node, pick.Track!));
                else Say("Click a track near the node where its sign or semaphore stands");
                break;
            case EditorTool.Slot:
                if (pick.Kind == PickKind.Slot)
                {
                    Select(pick);
                    StartDrag(pick, world);
                    break;
                }
                // A selected station gets the slot however far away the click is. A selected slot
                // or building carries its node too, so its station counts as chosen.
                var station = Selected.Node is { type: Node.Type.Station } chosen ? chosen : NearestStation(world);
                if (station == null) Say("A cargo slot belongs to a station: make a node a station first (select it, press 3)");
                else Edit($"Add cargo slot to node {station.Name}", () => doc.AddSlot(station, world));
                break;
            case EditorTool.Start:
                if (TrackEnd(pick, world) is { } start)
                    Edit($"Train starts on {pick.Track!.Name} at node {start.Node.Name}", () => doc.SetStart(pick.Track!, start.Location));
                else Say("Click a track near the end where the train starts");
                break;
        }
    }

    private void AddAnchor(Vector2 world, Pick pick)
    {
        // With no track selected the click can only select one; the anchor takes another click.
        if (Selected.Track is not { } track)
        {
            if (pick.Track != null) Select(new Pick(PickKind.Track, Track: pick.Track));
            Say("Select a track first, then click it where a new anchor goes");
            return;
        }
        var (segment, distance, nearest) = EditorCurves.NearestSegment(track.path, world);
        // The cases are tried in order: a click near the selected track splits it, and one farther
        // off adds a segment if the track allows that. Only when it does not can a click on
        // another track move the selection there.
        if (segment >= 0 && distance <= PickRadius)
            Edit("Split segment", () => track.path.SplitSegment(nearest, segment));
        else if (!track.splitSegmentsOnly)
            Edit("Add segment", () => track.path.AddSegment(world));
        else if (pick.Track != null && pick.Track != track)
        {
            Select(new Pick(PickKind.Track, Track: pick.Track));
            Say($"Track {pick.Track.Name} selected: click it where a new anchor goes");
        }
        else Say("Click on the track to split it there (E lets clicks away from it add segments)");
    }

    private void Forbid(Pick pick)
    {
        if (pick.Track is not { } follower) return;
        // The selected track is the one being left and the clicked track its follower. The
        // selection stays after the toggle, so further clicks can forbid or allow more followers
        // of the same track.
        if (Selected.Track is not { } track || track == follower)
        {
            Select(new Pick(PickKind.Track, Track: follower));
            Say($"Now click the tracks that may not follow {follower.Name}");
            return;
        }
        // Read before the toggle, because it words the edit: a follower already in the list is
        // about to be allowed again.
        bool allow = Array.IndexOf(track.forbiddenPaths, follower) >= 0;
        Edit(allow ? $"{follower.Name} may follow {track.Name} again" : $"{follower.Name} may not follow {track.Name}",
            () => Document.ToggleForbidden(track, follower));
    }

    /// <summary>The end of a picked track nearer to the click: its node and which end it is.</summary>
    private static (Node Node, Train.Location Location)? TrackEnd(Pick pick, Vector2 world)
    {
        // Gives null when the pick has no track or the track lacks a node at either end. At equal
        // distances the first node wins.
        if (pick.Track is not { firstNode: { } first, lastNode: { } last }) return null;
        return Vector2.Distance(world, first.Position) <= Vector2.Distance(world, last.Position)
            ? (first, Train.Location.FirstNode)
            : (last, Train.Location.LastNode);
    }

    private Node? NearestStation(Vector2 world)
    {
        Node? best = null;
        foreach (var n in Document.NodeList)
            if (n.type == Node.Type.Station && (best == null || Vector2.Distance(n.Position, world) < Vector2.Distance(best.Position, world))) best = n;
        return best;
    }

    private void StartDrag(Pick pick, Vector2 world)
    {
        // Refused before the history entry is opened, so no drag is left pending.
        if (pick.Kind == PickKind.Control && pick.Track!.path.AutoSetControlPoints)
        {
            Say("Handles follow the anchors while automatic handles are on (U)");
            return;
        }
        // The offset keeps the target from jumping to the pointer. A node at (5, 3) grabbed at
        // (5.2, 3) gives (-0.2, 0), which Hold adds back to the pointer's position every frame.
        drag = new Drag(pick, PositionOf(pick) - world);
        session.History.Begin(pick.Kind switch
        {
            PickKind.Node => $"Move node {pick.Node!.Name}",
            PickKind.Anchor => "Move anchor",
            PickKind.Control => "Move handle",
            PickKind.Marker => "Move marker",
            PickKind.Building => $"Move the building of node {pick.Building!.node.Name}",
            PickKind.Scenery => $"Move {System.IO.Path.GetFileNameWithoutExtension(pick.Piece!.picture)}",
            _ => "Move cargo slot",
        });
    }

    private void StartPan(Vector3 screen)
    {
        // Kept in screen pixels, since the map point under the pointer changes as the camera
        // moves.
        panFrom = new Vector2(screen.X, screen.Y);
        panCamera = camera.Transform.LocalPosition;
    }

    private void Hold(Vector2 world, Vector3 screen)
    {
        if (placing != null)
        {
            FollowPlacing(world, screen);
            return;
        }
        if (drag is { } d)
        {
            var to = world + d.Grab;
            if (to == PositionOf(d.Target)) return;
            var t = d.Target;
            switch (t.Kind)
            {
                case PickKind.Node: Document.MoveNode(t.Node!, to); break;
                case PickKind.Anchor or PickKind.Control: t.Track!.path.MovePoint(t.Point, to); break;
                // A marker stores its offset from its node, unlike the slots, buildings and
                // scenery below, which store map positions. Dropped at (11, 6) by a node at (10,
                // 4), it keeps (1, 2).
                case PickKind.Marker:
                    t.Marker!.x = to.X - t.Signal!.node.Position.X;
                    t.Marker.y = to.Y - t.Signal.node.Position.Y;
                    break;
                case PickKind.Slot:
                    t.Slot!.x = to.X;
                    t.Slot.y = to.Y;
                    break;
                case PickKind.Building:
                    t.Building!.x = to.X;
                    t.Building.y = to.Y;
                    break;
                case PickKind.Scenery:
                    t.Piece!.x = to.X;
                    t.Piece.y = to.Y;
                    break;
            }
            session.History.Touch();
        }
        else if (panFrom is { } from)
        {
            // The orthographic size is half the view's height. At size 10 on a screen 1000 pixels
            // high a pixel is 0.02 units, so 50 pixels to the right put the camera 1 unit left of
            // where the pan began.
            float unitsPerPixel = 2f * camera.OrthographicSize / MathF.Max(Screen.Height, 1);
            var moved = (new Vector2(screen.X, screen.Y) - from) * unitsPerPixel;
            camera.Transform.LocalPosition = panCamera - new Vector3(moved, 0);
        }
    }

    private void Release(Vector2 world, Vector3 screen)
    {
        if (placing != null)
        {
            DropPlacing(world, screen);
            return;
        }
        if (drag != null)
        {
            drag = null;
            session.History.End();
            if (session.History.NextUndo is { } name) Say(name);
        }
        panFrom = null;
    }

    /// <summary>
    /// Has to mirror the writes in Hold: both the grab offset and the test for an unmoved target
    /// compare against it.
    /// </summary>
    private static Vector2 PositionOf(Pick pick) => pick.Kind switch
    {
        PickKind.Node => pick.Node!.Position,
        PickKind.Anchor or PickKind.Control => pick.Track!.path[pick.Point],
        PickKind.Marker => pick.Signal!.node.Position + new Vector2(pick.Marker!.x, pick.Marker.y),
        PickKind.Slot => new Vector2(pick.Slot!.x, pick.Slot.y),
        PickKind.Building => new Vector2(pick.Building!.x, pick.Building.y),
        PickKind.Scenery => new Vector2(pick.Piece!.x, pick.Piece.y),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// What lies under a map point, nearest first within its kind: the selected track's inner anchors and handles,
    /// then markers, slots, nodes, that track's end anchors (they sit on the nodes), any track's curve, and last the
    /// pictures on the map: buildings, then scenery (standing before flat, the one drawn on top first).
    /// </summary>
    public Pick PickAt(Vector2 world)
    {
        float r = PickRadius;
        var doc = Document;
        if (Selected.Track is { } selected && doc.TrackList.Contains(selected))
        {
            var path = selected.path;
            int bestPoint = -1;
            float best = r;
            for (int i = 0; i < path.NumPoints; i++)
            {
                // Points run anchor, handle, handle, anchor. In an open path of 7 points the
                // anchors are 0, 3 and 6, and only 3 is an inner one.
                bool anchor = i % 3 == 0;
                bool end = i == 0 || i == path.NumPoints - 1;
                if (end || (!anchor && !selected.displayControlPoints)) continue;
                float d = Vector2.Distance(path[i], world);
                // Anchors win over handles lying on them.
                if (d < best || (d <= r && anchor && bestPoint % 3 != 0))
                {
                    // An anchor within the radius also gets here when the best so far is a handle:
                    // one at 0.2 replaces a handle at 0.1 tested before it. With nothing found
                    // yet, -1 % 3 is -1 in C#, which counts as not an anchor.
                    best = d;
                    bestPoint = i;
                }
            }
            if (bestPoint >= 0) return new Pick(bestPoint % 3 == 0 ? PickKind.Anchor : PickKind.Control, Track: selected, Point: bestPoint);
        }
        // The minimum reach in map units keeps markers easy to hit when zoomed in. At size 10 on
        // 1000 pixels the pick radius is 0.28, so 0.6 applies; at size 60 it is 1.68 and takes
        // over.
        foreach (var s in doc.Signals)
        {
            foreach (var m in s.signs.Concat(s.semaphores))
                if (Vector2.Distance(s.node.Position + new Vector2(m.x, m.y), world) <= MathF.Max(r, 0.6f))
                    return new Pick(PickKind.Marker, Track: m.track, Marker: m, Signal: s);
        }
        foreach (var slot in doc.Slots)
            if (Vector2.Distance(new Vector2(slot.x, slot.y), world) <= MathF.Max(r, 0.5f)) return new Pick(PickKind.Slot, Node: slot.node, Slot: slot);
        Node? nearestNode = null;
        foreach (var n in doc.NodeList)
        {
            float d = Vector2.Distance(n.Position, world);
            if (d <= MathF.Max(r, 1f) && (nearestNode == null || d < Vector2.Distance(nearestNode.Position, world))) nearestNode = n;
        }
        if (nearestNode != null) return new Pick(PickKind.Node, Node: nearestNode);
        if (Selected.Track is { } ends && doc.TrackList.Contains(ends))
        {
            int last = ends.path.NumPoints - 1;
            if (Vector2.Distance(ends.path[0], world) <= r) return new Pick(PickKind.Anchor, Track: ends, Point: 0);
            if (Vector2.Distance(ends.path[last], world) <= r) return new Pick(PickKind.Anchor, Track: ends, Point: last);
        }
        PathBuilder? nearestTrack = null;
        // Serves as both the limit and the best distance so far. At equal distances the later
        // track in the list wins.
        float nearest = MathF.Max(r, 0.4f);
        foreach (var t in doc.TrackList)
        {
            var (_, d, _) = EditorCurves.NearestSegment(t.path, world);
            if (d > nearest) continue;
            nearest = d;
            nearestTrack = t;
        }
        if (nearestTrack != null) return new Pick(PickKind.Track, Track: nearestTrack);
        foreach (var b in doc.Buildings)
            if (Covers(b.picture, new Vector2(b.x, b.y), world)) return new Pick(PickKind.Building, Node: b.node, Building: b);
        var scenery = doc.File.scenery;
        foreach (bool ground in new[] { false, true })
            for (int i = scenery.Length - 1; i >= 0; i--)
                if (scenery[i].ground == ground && Covers(scenery[i].picture, new Vector2(scenery[i].x, scenery[i].y), world))
                    return new Pick(PickKind.Scenery, Piece: scenery[i]);
        // A default Pick skips the record's parameter defaults, so its Point is 0 and not -1. Test
        // Kind to learn whether anything was hit.
        return default;
    }

    // Whether a picture centred there, at the size the game draws it, lies under the point.
    private static bool Covers(string picture, Vector2 centre, Vector2 world)
    {
        if (picture.Length == 0) return false;
        var texture = Assets.Texture(picture);
        // Half the picture's size in map units. The test is on the whole rectangle, edges
        // included, so see-through corners count as hits.
        var half = new Vector2(texture.Width, texture.Height) / LevelPictures.PixelsPerUnit / 2f;
        return MathF.Abs(world.X - centre.X) <= half.X && MathF.Abs(world.Y - centre.Y) <= half.Y;
    }
}
