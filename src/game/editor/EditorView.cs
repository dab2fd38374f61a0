/*
 * Turns a LevelDocument into scene objects for the map editor, reading the document and the
 * current pick and writing neither. The constructor lays the ground; after that the caller sets
 * Zoom and calls Redraw, which hangs a fresh tree under one root and passes that root to the Draw
 * methods. Those share the small builders at the end (Rectangle, Ring, Label, Sprite), and
 * stacking is decided by sorting order, not by the order of calls. Axles is a by-product of
 * Redraw, replaced when the train is drawn.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Draws the level being edited as the game draws it (ground, scenery, rails, buildings, markers, slots, the train
/// where it starts) with the editor's overlay on top: node spheres and numbers, track names, the selected track's
/// anchors and handles, the safe frame at the train's start, and a ring round every place with a problem.
/// The drawing is thrown away and made anew after every change; the meadow's tiles are made once.
/// </summary>
public sealed class EditorView
{
    // Above everything the game draws, below the cover strips.
    private const int OverlayOrder = 100;
    /// <summary>
    /// In map units at Zoom 1. The helpers multiply it by Zoom, so callers pass it unscaled.
    /// </summary>
    private const float WireWidth = 0.06f;

    // The small names (signals, slots, axles) are drawn only once the view is close enough to read them apart.
    private const float DetailZoom = 1.6f;

    private readonly LevelDocument doc;
    private readonly Transform parent;
    private readonly ConfigSkin skin = new();
    /// <summary>
    /// Root of what the last Redraw made, null before the first one. The ground hangs beside it
    /// under the parent, which is why it survives a redraw.
    /// </summary>
    private GameObject? drawing;

    /// <summary>
    /// The document must already hold its level: the meadow picture and the map size are read here
    /// and not again, so a level file with other values needs a new view.
    /// </summary>
    public EditorView(LevelDocument doc, Transform parent)
    {
        this.doc = doc;
        this.parent = parent;
        DrawGround();
    }

    /// <summary>How large the overlay is drawn: markers and labels keep their size on screen as the view zooms.</summary>
    public float Zoom { get; set; } = 1f;

    /// <summary>The axles of the train where it stands at the start, numbered and named as the editor names them.</summary>
    public Axle[] Axles { get; private set; } = [];

    /// <summary>
    /// Has to be called again after a change to the document, the pick or Zoom, since nothing here
    /// watches them. hoveredSegment counts segments of the selected track; a number that matches
    /// none, such as -1, highlights nothing.
    /// </summary>
    public void Redraw(LevelEditor.Pick selected, int hoveredSegment, IReadOnlyList<EditorProblem> problems, bool showSafeFrame)
    {
        if (drawing != null)
        {
            // Unparented before it is destroyed, so the old drawing is out of the hierarchy at
            // once and the parent does not hold two drawings while the new one is built.
            drawing.Transform.SetParent(null, false);
            drawing.Destroy();
        }
        drawing = new GameObject("Drawing", parent);
        var root = drawing.Transform;
        var file = doc.File;
        var gravel = Picture(file.pictures.track);
        var rails = Picture(file.pictures.rails);
        // Read once and passed on, because TrackList runs the track manager's Init on each read.
        var tracks = doc.TrackList;
        // Drawn anew with the rest: the palette places scenery, and a drag moves it.
        foreach (var piece in file.scenery) Sprite(root, "Scenery", new Vector2(piece.x, piece.y), piece.picture, piece.ground ? -90 : -60);
        foreach (var t in tracks) TrackPicture.Draw(t.Name, t.path, root, gravel, rails);
        foreach (var b in doc.Buildings)
        {
            Sprite(root, "Building", new Vector2(b.x, b.y), b.picture, -20);
            // The spurs are not part of the document. They are planned afresh from the depot's
            // place and its tracks, so they follow when either is moved.
            if (b.node.type == Node.Type.Depot) DrawDepotTracks(root, b, tracks, gravel, rails);
        }
        foreach (var slot in doc.Slots) DrawSlot(root, slot);
        foreach (var s in doc.Signals) DrawSignal(root, s);
        foreach (var node in doc.NodeList) DrawNode(root, node, selected.Node == node);
        foreach (var t in tracks)
        {
            bool isSelected = selected.Track == t;
            Label(root, t.Name, t.LabelAnchor(), Color.Black, isSelected ? 0.4f : 0.3f);
            if (isSelected) DrawCurve(root, t, selected, hoveredSegment);
        }
        if (selected.Building is { } building) Outline(root, building.picture, new Vector2(building.x, building.y));
        if (selected.Piece is { } chosen) Outline(root, chosen.picture, new Vector2(chosen.x, chosen.y));
        DrawTrain(root, showSafeFrame);
        // A problem with no place on the map gets no ring.
        foreach (var p in problems)
            if (p.Place is { } at) Ring(root, "Problem", at, 1.5f, new Color(0.9f, 0.1f, 0.1f), WireWidth * 1.5f);
    }

    private void DrawGround()
    {
        var ground = new GameObject("Ground", parent);
        var file = doc.File;
        var tile = Picture(file.pictures.meadow);
        const float tileSize = 8f;
        const float margin = 14f;
        if (tile != null)
        {
            // The tiles run past the map by the margin on all sides. A map 40 wide gives halfW 34,
            // so columns start at -34, -26 and so on up to 30: nine tiles, the last reaching 38, a
            // little beyond the edge.
            float halfW = file.size.x / 2f + margin, halfH = file.size.y / 2f + margin;
            for (float y = -halfH; y < halfH; y += tileSize)
            {
                for (float x = -halfW; x < halfW; x += tileSize)
                {
                    var sprite = new GameObject("Tile", ground.Transform).AddComponent<SpriteRenderer>();
                    sprite.Transform.LocalPosition = new Vector3(x + tileSize / 2f, y + tileSize / 2f, 0);
                    sprite.Texture = tile;
                    // Slightly larger than the step between tiles, so neighbours overlap and no
                    // gap shows at the seams.
                    sprite.Size = new Vector2(tileSize + 0.02f, tileSize + 0.02f);
                    sprite.SortingOrder = -100;
                }
            }
        }
    }

    // The short tracks out of a depot's doors, laid out as the game lays them.
    private static void DrawDepotTracks(Transform root, EditBuilding depot, PathBuilder[] tracks, Texture? gravel, Texture? rails)
    {
        // The planner gets paths that all run out of the depot. A track that starts here goes in
        // as it is; one that ends here has its points in reverse order, which traces the same
        // curve the other way. A track with both ends here is added once, by the first test.
        var leaving = new List<Path>();
        foreach (var t in tracks)
        {
            if (t.firstNode == depot.node) leaving.Add(t.path);
            else if (t.lastNode == depot.node)
            {
                var points = t.path.Points;
                Array.Reverse(points);
                leaving.Add(new Path(Vector2.Zero) { Points = points });
            }
        }
        var spurs = DepotTracks.Plan(new Vector2(depot.x, depot.y), leaving);
        for (int i = 0; i < spurs.Count; i++) TrackPicture.Draw($"Depot track {i + 1}", spurs[i], root, gravel, rails);
    }

    private void DrawNode(Transform root, Node node, bool selected)
    {
        // The circle is 2 map units across at any zoom; Zoom widens its outline and its label.
        // Selection shows as a thicker outline, because the colour already tells the node's type.
        var go = new GameObject(node.Name, root);
        go.Transform.LocalPosition = new Vector3(node.Position, 0);
        var sphere = go.AddComponent<ShapeRenderer>();
        sphere.Size = new Vector2(2f, 2f);
        sphere.Outline = WireWidth * (selected ? 2.5f : 1f) * Zoom;
        sphere.Color = Node.OverlayColor(node.type);
        sphere.SortingOrder = OverlayOrder;
        Label(root, node.Name, node.LabelAnchor, Color.Black, 0.36f);
    }

    private void DrawCurve(Transform root, PathBuilder track, LevelEditor.Pick selected, int hoveredSegment)
    {
        var path = track.path;
        for (int s = 0; s < path.NumSegments; s++)
        {
            var p = path.GetPointsInSegment(s);
            var line = new GameObject($"Segment {s}", root).AddComponent<LineRenderer>();
            var samples = new Vector2[33];
            // 33 samples make 32 steps, with k / 32 running from 0 to 1 inclusive, so the line
            // ends exactly on both anchors and meets the next segment without a gap.
            for (int k = 0; k < samples.Length; k++) samples[k] = Bezier.EvaluateCubic(p[0], p[1], p[2], p[3], k / 32f);
            line.Points = samples;
            line.Width = 0.08f * Zoom;
            line.Color = s == hoveredSegment ? skin.selectedSegmentCol : skin.segmentCol;
            line.SortingOrder = OverlayOrder + 1;
        }
        bool handles = track.displayControlPoints;
        for (int i = 0; i < path.NumPoints; i++)
        {
            // Points are stored as anchor, handle, handle, anchor, so multiples of 3 are anchors.
            // Handles are skipped unless the track is set to show them.
            bool anchor = i % 3 == 0;
            if (!anchor && !handles) continue;
            if (!anchor)
            {
                // A handle belongs to the anchor next to it: point 4 to anchor 3 before it, point
                // 2 to anchor 3 after it. The step forward goes through LoopIndex because i + 1
                // may lie past the last point.
                int owner = (i % 3 == 1) ? i - 1 : path.LoopIndex(i + 1);
                var weight = new GameObject("Handle", root).AddComponent<LineRenderer>();
                weight.Points = [path[owner], path[i]];
                weight.Width = 0.03f * Zoom;
                weight.Color = skin.weightCol;
                weight.SortingOrder = OverlayOrder + 2;
            }
            float diameter = (anchor ? skin.anchorDiameter : skin.controlDiameter) * 2.2f * Zoom;
            if (selected.Track == track && selected.Point == i) diameter *= 1.6f;
            var dot = new GameObject(anchor ? $"Anchor {i}" : $"Control {i}", root).AddComponent<ShapeRenderer>();
            dot.Transform.LocalPosition = new Vector3(path[i], 0);
            dot.Size = new Vector2(diameter, diameter);
            dot.Color = anchor ? skin.anchorCol : skin.controlCol;
            dot.SortingOrder = OverlayOrder + 3;
        }
    }

    private void DrawSignal(Transform root, EditSignal s)
    {
        // Markers are stored relative to their node, so its position is added here and moving a
        // node needs no change to them.
        var node = s.node.Position;
        foreach (var m in s.signs)
        {
            var sign = Sprite(root, "Sign", node + new Vector2(m.x, m.y), m.picture, 4);
            sign.Transform.LocalRotation = m.angle;
            if (Zoom < DetailZoom) Label(root, $"Sign Path {m.track.Name}", node + new Vector2(m.x, m.y - 0.5f), Color.Black, 0.12f);
        }
        foreach (var m in s.semaphores)
        {
            // Unlike a sign, a semaphore stays upright: its stored angle is not applied.
            Sprite(root, "Semaphore", node + new Vector2(m.x, m.y), m.picture, 4);
            if (Zoom < DetailZoom) Label(root, $"Semaphore Path {m.track.Name}", node + new Vector2(m.x, m.y - 0.6f), Color.Black, 0.12f);
        }
        var label = s.node.type == Node.Type.Depot && s.voice.Length > 0
            ? $"Signal Node {s.node.Name} {s.node.type}: {s.voice}"
            : $"Signal Node {s.node.Name} {s.node.type}";
        if (Zoom < DetailZoom) Label(root, label, node + new Vector2(0f, 1.3f), Color.Black, 0.2f);
    }

    private void DrawSlot(Transform root, EditSlot slot)
    {
        var at = new Vector2(slot.x, slot.y);
        Sprite(root, "Slot", at, doc.File.pictures.slot, -10);
        // Still marks the place when the level names no slot picture.
        Ring(root, "Slot ring", at, 0.5f, new Color(0f, 0.7f, 0f), WireWidth);
        if (Zoom < DetailZoom) Label(root, $"Node {slot.node.Id} Collectible {slot.id}", at - new Vector2(0f, 0.62f), Color.Black, 0.1f);
    }

    /// <summary>The train placed on its start track as it stands when the level begins, and the view the child first sees.</summary>
    private void DrawTrain(Transform root, bool showSafeFrame)
    {
        // Emptied first, so that each early return below leaves no axles from an earlier start
        // place.
        Axles = [];
        var track = doc.StartTrack;
        var settings = doc.File.train;
        if (track == null || settings.ParsedDirection() is not { } direction || settings.ParsedLocation() is not { } location) return;
        // Written as a negated comparison so that NaN is turned away too, which a test for <= 0
        // would let through. Zero, one or two wagons are accepted.
        if (!(settings.coordinatesSpacing > 0f) || settings.wagons < 0 || settings.wagons > 2) return;
        var positions = StartPlace.Axles(track.path, direction, location, settings);
        if (positions == null) return;
        var group = new GameObject("Train", root);
        var axles = new Axle[positions.Length];
        for (int k = 0; k < positions.Length; k++)
        {
            axles[k] = new GameObject("Axle", group.Transform).AddComponent<Axle>();
            axles[k].Position = positions[k];
            axles[k].color = k % 2 == 0 ? new Color(1f, 0.85f, 0.2f) : Color.White;
        }
        // Comes before the loop that draws the rings and labels, which take their text from
        // axle.Name.
        Axle.NumberAxles(axles);
        Axles = axles;
        var pictures = doc.File.pictures;
        // Axles come in pairs, front then rear: 0 and 1 carry the locomotive, 2 and 3 the first
        // wagon. With six axles w runs from 0 to 2.
        for (int w = 0; w * 2 + 1 < axles.Length; w++)
        {
            var front = positions[2 * w];
            var rear = positions[2 * w + 1];
            // When there are more wagons than pictures the last picture is repeated: with one
            // picture, wagon 2 takes index Min(1, 0) = 0. With none the name is empty and the
            // vehicle has no texture.
            string picture = w == 0 ? pictures.locomotive
                : pictures.wagons.Length == 0 ? "" : pictures.wagons[Math.Min(w - 1, pictures.wagons.Length - 1)];
            var vehicle = Sprite(group.Transform, w == 0 ? "Locomotive" : $"Wagon {w}", (front + rear) / 2f, picture, 0);
            // The angle is taken from front to rear and 90 degrees are added, which puts the top
            // of the picture at the front. With the front at (2, 0) and the rear at (0, 0) that is
            // 180 + 90 = 270, the same turn as the heading 0 minus 90, as marker angles are worked
            // out. 57.29578 is 180 / pi.
            vehicle.Transform.LocalRotation = MathF.Atan2(rear.Y - front.Y, rear.X - front.X) * 57.29578f + 90f;
        }
        foreach (var axle in axles)
        {
            Ring(group.Transform, axle.Name, axle.Position, 0.5f, axle.color, WireWidth * 0.7f);
            if (Zoom < DetailZoom) Label(group.Transform, axle.Name, axle.Position + new Vector2(0f, 0.2f), Color.White, 0.12f);
        }
        // Centred on the locomotive's rear axle, hence the need for at least two.
        if (showSafeFrame && SafeFrame.SI is { } frame && axles.Length > 1) DrawFrame(root, frame, axles[1].Position);
    }

    /// <summary>
    /// The safe frame as the game fits it at the start, in map units: the map is scaled by the fit, so the design
    /// frame is its own size here and the camera's view is the window's shape around it.
    /// </summary>
    private void DrawFrame(Transform root, SafeFrame frame, Vector2 centre)
    {
        var design = frame.InputDimensions;
        float aspect = Camera.Main?.Aspect ?? design.X / design.Y;
        // The view contains the whole design frame and grows in one direction. For a 16 by 9
        // design, a 4:3 window gives 16 by 12 and a 2:1 window gives 18 by 9. Without a camera the
        // two outlines coincide.
        var view = aspect < design.X / design.Y ? new Vector2(design.X, design.X / aspect) : new Vector2(design.Y * aspect, design.Y);
        Rectangle(root, "Camera outline", centre, view, Color.Black);
        Rectangle(root, "Frame outline", centre, design, Color.White);
    }

    // The selected building or piece of scenery: a yellow frame round its picture.
    private void Outline(Transform root, string picture, Vector2 centre)
    {
        if (Picture(picture) is not { } texture) return;
        // Uses the same pixels per unit as Sprite, so the frame fits the picture as drawn.
        Rectangle(root, "Selected picture", centre, new Vector2(texture.Width, texture.Height) / LevelPictures.PixelsPerUnit, skin.selectedSegmentCol);
    }

    private void Rectangle(Transform root, string name, Vector2 centre, Vector2 size, Color color)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = new Vector3(centre, 0);
        var rect = go.AddComponent<ShapeRenderer>();
        rect.Shape = ShapeKind.Rectangle;
        rect.Size = size;
        rect.Outline = WireWidth * Zoom;
        rect.Color = color;
        rect.SortingOrder = OverlayOrder;
    }

    /// <summary>
    /// The radius is in map units and does not follow Zoom; the line width does.
    /// </summary>
    private void Ring(Transform root, string name, Vector2 at, float radius, Color color, float width)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var ring = go.AddComponent<ShapeRenderer>();
        ring.Size = new Vector2(radius * 2f, radius * 2f);
        ring.Outline = width * Zoom;
        ring.Color = color;
        ring.SortingOrder = OverlayOrder;
    }

    private void Label(Transform root, string text, Vector2 at, Color color, float height)
    {
        // Hung from its anchor: the text's top edge sits there.
        var go = new GameObject("Label " + text, root);
        // Moved down by half the scaled height. At height 0.36 and Zoom 2 the text is 0.72 high
        // and is placed 0.36 below the anchor.
        go.Transform.LocalPosition = new Vector3(at - new Vector2(0f, height * Zoom / 2f), 0);
        var label = go.AddComponent<TextRenderer>();
        label.Text = text;
        label.Height = height * Zoom;
        label.Color = color;
        label.SortingOrder = OverlayOrder + 4;
    }

    /// <summary>
    /// Makes the object even when there is no texture, so callers can turn the returned renderer
    /// without a null check.
    /// </summary>
    private static SpriteRenderer Sprite(Transform root, string name, Vector2 at, string picture, int order)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Texture = Picture(picture);
        sprite.PixelsPerUnit = LevelPictures.PixelsPerUnit;
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>
    /// An empty name means that no picture was chosen, and gives null without asking Assets.
    /// </summary>
    private static Texture? Picture(string relative) => relative.Length == 0 ? null : Assets.Texture(relative);
}
