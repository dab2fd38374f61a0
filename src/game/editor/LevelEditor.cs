using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The level editor's hand on the level: reads the mouse and keys every frame, turns them into edits of the
/// document (each one a command that undo can take back), and after every change re-checks the level and redraws.
/// </summary>
public sealed partial class LevelEditor : Component
{
    /// <summary>Main-thread time a frame given to loading the pictures and sounds of a level about to be played.</summary>
    private static readonly TimeSpan PicturesBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>How near, in screen pixels, a click must land to pick something.</summary>
    public const float PickPixels = 14f;

    /// <summary>
    /// Both limits are orthographic sizes, half the height of the view in map units: 1.5 shows 3
    /// units from top to bottom and 60 shows 120.
    /// </summary>
    public const float MinZoom = 1.5f;
    public const float MaxZoom = 60f;

    /// <summary>
    /// Must be set before Awake runs, which binds the new document to it.
    /// </summary>
    public EditorSession session = null!;

    /// <summary>The scene the game is tried out in, by build index.</summary>
    public int playScene = 1;

    /// <summary>
    /// Where the editor goes when its home button is pressed: back to the home scene it was opened from. None in the
    /// editor started on its own, which has no such button and ends with its window.
    /// </summary>
    public Action? leave;

    private EditorView view = null!;
    private Camera camera = null!;
    /// <summary>
    /// Set from the press to the release of a drag, and null otherwise. It points at live objects,
    /// so Recall drops it after an undo.
    /// </summary>
    private Drag? drag;
    /// <summary>
    /// Where a pan began, in screen pixels, with panCamera holding the camera's position at that
    /// moment. Null when no pan is under way.
    /// </summary>
    private Vector2? panFrom;
    private Vector3 panCamera;
    /// <summary>
    /// The start node of a track half made with the track tool. Changing tool, deleting or undoing
    /// clears it, so it does not outlive its node.
    /// </summary>
    private Node? trackFrom;
    /// <summary>
    /// True after a save was refused for problems, while the editor waits for a yes or no. Keys
    /// then answers to nothing else.
    /// </summary>
    private bool confirmingSave;
    /// <summary>
    /// Starts true so the first Update draws the level.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// The zoom at the last Refresh, which lets Update notice a change made by any route.
    /// </summary>
    private float lastZoom;
    private int hovered = -1;
    /// <summary>
    /// Counts among the problems that name a place, not among all of them. It starts at -1 so that
    /// the first step lands on 0.
    /// </summary>
    private int shownProblem = -1;

    public enum PickKind { None, Node, Anchor, Control, Track, Marker, Slot, Building, Scenery }

    /// <summary>Something on the map: what it is and what it belongs to.</summary>
    public readonly record struct Pick(PickKind Kind, Node? Node = null, PathBuilder? Track = null, int Point = -1,
        EditMarker? Marker = null, EditSignal? Signal = null, EditSlot? Slot = null, EditBuilding? Building = null,
        LevelScenery? Piece = null);

    /// <summary>
    /// Grab is the object's position less the pointer's at the press, in map units.
    /// </summary>
    private sealed record Drag(Pick Target, Vector2 Grab);

    public EditorTool Tool { get; private set; } = EditorTool.Select;

    public Pick Selected { get; private set; }

    public IReadOnlyList<EditorProblem> Problems { get; private set; } = [];

    public LevelDocument Document => session.Document;

    public EditorView View => view;

    /// <summary>Shown under the map: the tool, what just happened, what the keys do.</summary>
    public UIText? status;

    /// <summary>The validator's problems, beside the map.</summary>
    public UIText? problemList;

    /// <summary>The keys and what they do, shown and hidden with F1.</summary>
    public UIText? keyList;

    /// <summary>Asks before the window closes on unsaved changes, and offers changes kept from a session that ended without saving.</summary>
    public EditorQuestion? question;

    private Func<bool>? closing;
    private Action? changed;
    private bool keepDue;
    // The picture of the editor's last frame is asked for once F5's level is ready.
    private bool pictureAsked;

    /// <summary>Set when the editor is built under the game's last picture: its first update waits for the next frame.</summary>
    public bool waitsAFrame;

    protected override void Awake()
    {
        camera = Camera.Main ?? throw new InvalidOperationException("The level editor needs a camera.");
        var doc = new LevelDocument(Transform);
        session.Bind(doc);
        view = new EditorView(doc, Transform);
        changed = () =>
        {
            dirty = true;
            keepDue = true;
        };
        session.History.Changed += changed;
        closing = WindowClosing;
        Whistlestop.Engine.World.Current.CloseRequested = closing;
        FitView();
        if (session.Kept != null) OfferKept();
        else if (session.CloseAsked)
        {
            session.CloseAsked = false;
            WindowClosing();
        }
    }

    protected override void OnDestroy()
    {
        if (changed != null) session.History.Changed -= changed;
        if (Whistlestop.Engine.World.Current.CloseRequested == closing) Whistlestop.Engine.World.Current.CloseRequested = null;
    }

    protected override void Update()
    {
        if (waitsAFrame)
        {
            waitsAFrame = false;
            return;
        }
        // F5 was pressed: the level is checked and its tracks laid on a worker, and then its pictures decoded in
        // the background and loaded a few a frame; the editor keeps drawing, its edits held still (the captured
        // level is the one played), and the game is loaded once all that is done, so its build decodes nothing.
        // The picture of the frame drawn then is kept first, and held on the screen while the game is built.
        if (session.Prepared is { } prepared)
        {
            prepared.PrefetchWhenRead(PicturesBudget);
            if (!prepared.IsReady) return;
            if (session.HeldPicture != null) SceneManager.LoadScene(playScene);
            else if (!pictureAsked)
            {
                pictureAsked = true;
                Whistlestop.Engine.World.Current.ScreenWanted = picture => session.HeldPicture = picture;
            }
            return;
        }
        if (question?.IsOpen != true)
        {
            Keys();
            Mouse();
        }
        // A drag is kept when it ends, not on every frame of it.
        if (keepDue && !session.History.IsOpen)
        {
            keepDue = false;
            session.Capture();
            session.KeepRecovery();
        }
        if (MathF.Abs(camera.OrthographicSize - lastZoom) > 1e-4f) dirty = true;
        if (dirty) Refresh();
    }

    /// <summary>The window is being closed: true lets it close; with unsaved changes the editor asks first.</summary>
    private bool WindowClosing()
    {
        if (question == null) return true;
        session.History.End();
        session.Capture();
        if (!session.HasUnsavedEdits) return true;
        Debug.Log("The window is closing with unsaved changes; the editor asks what to do with them.");
        question.Ask("This level has changes that are not saved. Save them before the editor closes?",
            new EditorQuestion.Answer("Save", EditorQuestion.SavePicture, "Save and close", [Key.Enter, Key.S], SaveAndClose),
            new EditorQuestion.Answer("Discard", Menus.LeavePicture, "Close without saving", [Key.D], () =>
            {
                Debug.Log("The editor closes without saving its changes.");
                session.DropRecovery();
                Application.Quit();
            }),
            new EditorQuestion.Answer("Stay", Menus.StayPicture, "Keep editing", [Key.Escape], () => Say("Still editing: nothing was saved")));
        return false;
    }

    /// <summary>The home button: back home at once, or with unsaved changes after asking what to do with them.</summary>
    public void Leave()
    {
        if (leave == null || question?.IsOpen == true) return;
        session.History.End();
        session.Capture();
        if (!session.HasUnsavedEdits || question == null)
        {
            leave();
            return;
        }
        question.Ask("This level has changes that are not saved. Save them before going back home?",
            new EditorQuestion.Answer("Save", EditorQuestion.SavePicture, "Save and go home", [Key.Enter, Key.S], () =>
            {
                var (saved, message) = session.Save(despiteProblems: true);
                Say(message);
                if (saved) leave();
            }),
            new EditorQuestion.Answer("Discard", Menus.LeavePicture, "Go home without saving", [Key.D], () =>
            {
                Debug.Log("The editor goes home without saving its changes.");
                session.DropRecovery();
                leave();
            }),
            new EditorQuestion.Answer("Stay", Menus.StayPicture, "Keep editing", [Key.Escape], () => Say("Still editing: nothing was saved")));
    }

    private void SaveAndClose()
    {
        var (saved, message) = session.Save(despiteProblems: true);
        Say(message);
        if (saved) Application.Quit();
    }

    private void OfferKept()
    {
        question?.Ask($"Changes to this level that were never saved were kept ({session.KeptAt:g}). Bring them back?",
            new EditorQuestion.Answer("Restore", Menus.StayPicture, "Bring them back", [Key.Enter, Key.R], () =>
            {
                session.RestoreKept();
                Select(default);
                dirty = true;
            }),
            new EditorQuestion.Answer("Throw away", Menus.LeavePicture, "Throw them away", [Key.D], () =>
            {
                session.DropKept();
                dirty = true;
            }));
    }

    /// <summary>Checks the level again and draws it anew.</summary>
    public void Refresh()
    {
        // Cleared before the work, so a change reported during the refresh is kept for the next
        // frame instead of being lost.
        dirty = false;
        lastZoom = camera.OrthographicSize;
        var level = session.Level();
        Problems = EditorProblem.Find(Document, level);
        view.Zoom = camera.OrthographicSize / SceneKit.ViewHalfHeight;
        view.Redraw(Selected, hovered, Problems, SafeFrame.SI?.showSafeFrame ?? false);
        if (problemList != null)
        {
            problemList.Text = ProblemText();
            FitPanel(problemList);
        }
        if (status != null) status.Text = StatusText();
        // The aids come after the redraw because they are placed from the track as it now stands.
        FollowAids();
    }

    // The panel grows with its text, so a short list hides little of the map.
    private static void FitPanel(UIText text)
    {
        // A text without an image as its parent has no panel to fit and is left alone.
        if (text.Transform.Parent?.GameObject.GetComponent<UIImage>() is not { } panel) return;
        // Wrapping is estimated by taking a character as 0.52 font sizes wide. A panel 428 wide at
        // font size 20 leaves 400, or about 38 characters a row, so a line of 80 characters counts
        // as three rows. ProblemLineAt repeats this estimate, and the two must change together.
        float perLine = MathF.Max(1f, (panel.Size.X - 28f) / (text.FontSize * 0.52f));
        int lines = 0;
        // An empty line still takes up one row.
        foreach (var line in text.Text.Split('\n')) lines += Math.Max(1, (int)MathF.Ceiling(line.Length / perLine));
        float height = MathF.Min(620f, lines * text.FontSize * 1.15f + 24f);
        panel.Size = new Vector2(panel.Size.X, height);
        text.Size = panel.Size - new Vector2(28f, 20f);
    }

    /// <summary>
    /// One heading line, then one line for each of the first 14 problems. ClickProblemList turns a
    /// clicked line into a problem by this layout, so the heading must stay one line and the limit
    /// must match there.
    /// </summary>
    private string ProblemText()
    {
        if (Problems.Count == 0) return "No problems: the game can play this level.";
        string count = Problems.Count == 1 ? "1 problem" : $"{Problems.Count} problems";
        var lines = new List<string> { Problems.Any(p => p.Place != null) ? $"{count} (a red ring marks where):" : $"{count}:" };
        for (int i = 0; i < Problems.Count && i < 14; i++) lines.Add("• " + Problems[i].Text);
        if (Problems.Count > 14) lines.Add($"… and {Problems.Count - 14} more");
        return string.Join("\n", lines);
    }

    private string StatusText()
    {
        string selected = Selected.Kind switch
        {
            PickKind.Node => $"node {Selected.Node!.Name} ({Selected.Node.type})",
            PickKind.Anchor or PickKind.Control => $"point {Selected.Point} of track {Selected.Track!.Name}",
            PickKind.Track => TrackStatus(Selected.Track!),
            PickKind.Marker => $"marker for {Selected.Marker!.track.Name} at node {Selected.Signal!.node.Name}",
            PickKind.Slot => $"slot Node {Selected.Slot!.node.Id} Collectible {Selected.Slot.id}",
            PickKind.Building => $"building {System.IO.Path.GetFileNameWithoutExtension(Selected.Building!.picture)} of node {Selected.Building.node.Name}",
            PickKind.Scenery => $"scenery {System.IO.Path.GetFileNameWithoutExtension(Selected.Piece!.picture)}{(Selected.Piece.ground ? " (flat)" : "")}",
            _ => "nothing",
        };
        string state = session.IsSaved ? "" : "   (changes not saved: Ctrl+S)";
        string keys = KeysShown ? "F1 hides the keys" : "F1 shows the keys";
        return $"Tool: {Tool}   Selected: {selected}{state}   {keys}\n{session.Message}";
    }

    /// <summary>What the keys do, one line each, as the key list shows them.</summary>
    public static readonly string[] KeyLines =
    [
        "V or Escape   select, drag; drag the empty map to pan",
        "N   add a node          1, 2, 3   junction, depot, station",
        "T   lay a track: click the first node, then the last",
        "A   split the track      E   or add segments at its end",
        "X or Delete   delete what is selected",
        "O   close or open the track     U   automatic handles",
        "H   show or hide handles      R   ends back onto nodes",
        "F   forbid a track after the selected one",
        "G   a sign near a junction, a semaphore near a station",
        "C   add a cargo slot      W   the depot's voice",
        "K   where the train starts      J   turn it round",
        "B   buildings and scenery: drag one from the palette",
        "M   point markers      L   road strip      P   safe frame",
        "Tab   next problem (or click a line of the list)",
        "Ctrl+Z   undo      Ctrl+Y   redo      Ctrl+S   save",
        "F5   play the level; Escape or F5 comes back",
        "wheel, - and =   zoom      arrows   pan      Home   all",
        "F1   hide this list",
    ];

    /// <summary>Whether the list of keys is shown beside the map.</summary>
    public bool KeysShown => keyList != null && keyList.Transform.Parent?.GameObject.ActiveSelf == true;

    private void ToggleKeys()
    {
        if (keyList?.Transform.Parent?.GameObject is not { } panel) return;
        panel.SetActive(!panel.ActiveSelf);
        // The list hangs where the palette does: the palette's tool gives way.
        if (panel.ActiveSelf && Tool == EditorTool.Place) Use(EditorTool.Select);
        dirty = true;
    }

    private static string TrackStatus(PathBuilder t) =>
        $"track {t.Name}{(t.path.IsClosed ? " closed" : "")}{(t.path.AutoSetControlPoints ? " auto handles" : "")}" +
        $"{(t.displayControlPoints ? "" : " handles hidden")}{(t.splitSegmentsOnly ? "" : " adds segments")}" +
        (t.forbiddenPaths.Length > 0 ? $", forbids {string.Join(", ", t.forbiddenPaths.Select(f => f.Name))}" : "");

    /// <summary>
    /// The message is kept in the session and reaches the screen with the next Refresh, so a later
    /// Say in the same frame replaces this one.
    /// </summary>
    private void Say(string message)
    {
        session.Message = message;
        dirty = true;
    }

    private void Select(Pick pick)
    {
        Selected = pick;
        dirty = true;
    }

    /// <summary>
    /// The step's name doubles as the status message. A caller wanting another message must call
    /// Say after this.
    /// </summary>
    private void Edit(string name, Action edit)
    {
        session.History.Do(name, edit);
        Say(name);
    }

    private void Keys()
    {
        if (confirmingSave)
        {
            if (Input.GetKeyDown(Key.Enter) || ((Input.GetKey(Key.Ctrl) || Input.GetKeyDown(Key.Ctrl)) && Input.GetKeyDown(Key.S)))
            {
                confirmingSave = false;
                Say(session.Save(despiteProblems: true).Message);
            }
            else if (Input.GetKeyDown(Key.Escape))
            {
                confirmingSave = false;
                Say("Not saved.");
            }
            return;
        }
        // A quick chord can go down and up between two frames: a press this frame counts as held.
        bool shift = Input.GetKey(Key.Shift) || Input.GetKeyDown(Key.Shift);
        if (Input.GetKey(Key.Ctrl) || Input.GetKeyDown(Key.Ctrl))
        {
            if (Input.GetKeyDown(Key.Z) && !shift) Undo();
            else if (Input.GetKeyDown(Key.Y) || (Input.GetKeyDown(Key.Z) && shift)) Redo();
            else if (Input.GetKeyDown(Key.S)) Save();
            return;
        }
        if (Input.GetKeyDown(Key.V) || Input.GetKeyDown(Key.Escape)) Use(EditorTool.Select);
        if (Input.GetKeyDown(Key.N)) Use(EditorTool.Node);
        if (Input.GetKeyDown(Key.T)) Use(EditorTool.Track);
        if (Input.GetKeyDown(Key.A)) Use(EditorTool.Anchor);
        if (Input.GetKeyDown(Key.F)) Use(EditorTool.Forbid);
        if (Input.GetKeyDown(Key.G)) Use(EditorTool.Signal);
        if (Input.GetKeyDown(Key.C)) Use(EditorTool.Slot);
        if (Input.GetKeyDown(Key.K)) Use(EditorTool.Start);
        if (Input.GetKeyDown(Key.B)) Use(EditorTool.Place);
        if (Input.GetKeyDown(Key.One)) SetType(Node.Type.Intersection);
        if (Input.GetKeyDown(Key.Two)) SetType(Node.Type.Depot);
        if (Input.GetKeyDown(Key.Three)) SetType(Node.Type.Station);
        if (Input.GetKeyDown(Key.X) || Input.GetKeyDown(Key.Delete)) DeleteSelected();
        if (Input.GetKeyDown(Key.J) && Document.StartTrack != null) Edit("Turn the train round", Document.FlipStartDirection);
        if (Input.GetKeyDown(Key.W)) CycleVoice();
        if (Input.GetKeyDown(Key.P) && SafeFrame.SI is { } frame)
        {
            frame.showSafeFrame = !frame.showSafeFrame;
            dirty = true;
        }
        if (Input.GetKeyDown(Key.Home)) FitView();
        if (Input.GetKeyDown(Key.Tab)) ShowNextProblem();
        if (Input.GetKeyDown(Key.M)) ToggleAid(ref showPoints, "Point markers");
        if (Input.GetKeyDown(Key.L)) ToggleAid(ref showRoad, "Road strip");
        if (Input.GetKeyDown(Key.F5)) Play();
        if (Input.GetKeyDown(Key.F1)) ToggleKeys();
        if (Selected.Track is { } track) TrackKeys(track);
        Zoom(Input.ScrollDelta, Input.MousePosition);
        if (Input.GetKey(Key.Minus)) Zoom(-0.15f, ScreenCentre);
        if (Input.GetKey(Key.Equal)) Zoom(0.15f, ScreenCentre);
        var pan = new Vector2((Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0),
            (Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.Down) ? 1 : 0));
        if (pan != Vector2.Zero) camera.Transform.LocalPosition += new Vector3(pan * camera.OrthographicSize * 0.03f, 0);
    }

    private void TrackKeys(PathBuilder track)
    {
        var path = track.path;
        // The name is worked out before the edit and tells what the key will do; the flag itself
        // is flipped inside the edit, so that undo covers it.
        if (Input.GetKeyDown(Key.O)) Edit(path.IsClosed ? "Open the track" : "Close the track", () => path.IsClosed = !path.IsClosed);
        if (Input.GetKeyDown(Key.U))
            Edit(path.AutoSetControlPoints ? "Handles by hand" : "Automatic handles", () => path.AutoSetControlPoints = !path.AutoSetControlPoints);
        if (Input.GetKeyDown(Key.R)) Edit("Refresh the track's ends", track.RefreshNodes);
        // Editor view flags: they are not part of the level, so they are not undone.
        if (Input.GetKeyDown(Key.H))
        {
            track.displayControlPoints = !track.displayControlPoints;
            Say(track.displayControlPoints ? "Handles shown" : "Handles hidden");
        }
        if (Input.GetKeyDown(Key.E))
        {
            track.splitSegmentsOnly = !track.splitSegmentsOnly;
            Say(track.splitSegmentsOnly ? "A click on the track splits it; clicks away from it do nothing" : "A click away from the track adds a segment at its end");
        }
    }

    private static Vector3 ScreenCentre => new(Screen.Width / 2f, Screen.Height / 2f, 0);

    public void Use(EditorTool tool)
    {
        Tool = tool;
        trackFrom = null;
        CancelPlacing();
        palette?.Show(tool == EditorTool.Place);
        // The palette hangs where the list of keys would.
        if (tool == EditorTool.Place && KeysShown) ToggleKeys();
        Say(tool switch
        {
            EditorTool.Node => "Click the empty map to add a node; 1, 2, 3 make the selected node a junction, depot or station",
            EditorTool.Track => "Click the node the track starts at, then the node it goes to",
            EditorTool.Anchor => "Click the selected track to split it there" + (Selected.Track?.splitSegmentsOnly == false ? ", or away from it to add a segment" : ""),
            EditorTool.Forbid => "Click a track that may not follow the selected one (again to allow it)",
            EditorTool.Signal => "Click a track near a junction for a sign, near a station for a semaphore (again to remove)",
            EditorTool.Slot => "Click to add a cargo slot to the selected station (or the nearest one)",
            EditorTool.Start => "Click a track near the end where the train starts",
            EditorTool.Place => "Drag a building or a piece of scenery from the palette onto the map; a building goes to the nearest station or depot",
            _ => "Click to select, drag to move; drag the empty map to pan",
        });
    }

    private void SetType(Node.Type type)
    {
        // A selected slot carries its station as Node, so the keys then act on that station.
        // Asking for the type the node already has makes no undo step.
        if (Selected.Node is not { } node || node.type == type) return;
        Edit($"Make node {node.Name} a {type}", () => node.type = type);
    }

    private void CycleVoice()
    {
        if (Selected.Node is not { type: Node.Type.Depot } node)
        {
            Say("Select a depot to choose the voice heard when the train passes it");
            return;
        }
        Edit("Depot voice", () => Document.CycleVoice(node, session.VoiceKeys));
    }

    private void DeleteSelected()
    {
        trackFrom = null;
        var s = Selected;
        var doc = Document;
        switch (s.Kind)
        {
            case PickKind.Node:
                Edit($"Delete node {s.Node!.Name}", () => doc.DeleteNode(s.Node));
                break;
            case PickKind.Track:
                Edit($"Delete track {s.Track!.Name}", () => doc.DeleteTrack(s.Track));
                break;
            case PickKind.Anchor:
                var path = s.Track!.path;
                int before = path.NumPoints;
                Edit("Delete anchor", () => path.DeleteSegment(s.Point));
                if (path.NumPoints == before)
                {
                    Say(path.IsClosed ? "A closed track keeps at least three segments" : "A track keeps at least one segment");
                    return;
                }
                Select(new Pick(PickKind.Track, Track: s.Track));
                return;
            case PickKind.Marker:
                Edit("Delete marker", () =>
                {
                    s.Signal!.signs.Remove(s.Marker!);
                    s.Signal.semaphores.Remove(s.Marker!);
                    if (s.Signal.IsEmpty) doc.Signals.Remove(s.Signal);
                });
                break;
            case PickKind.Slot:
                Edit("Delete cargo slot", () => doc.Slots.Remove(s.Slot!));
                break;
            case PickKind.Building:
                Edit($"Delete the building of node {s.Building!.node.Name}", () => doc.Buildings.Remove(s.Building));
                break;
            case PickKind.Scenery:
                Edit($"Delete {System.IO.Path.GetFileNameWithoutExtension(s.Piece!.picture)}", () => doc.DeleteScenery(s.Piece));
                break;
            default:
                return;
        }
        Select(default);
    }

    private void Undo()
    {
        // Must come before the undo, while the selected objects still have their places in the
        // document's lists.
        var keep = Remember();
        if (session.History.Undo()) Say("Undone");
        else Say("Nothing to undo");
        Recall(keep);
    }

    private void Redo()
    {
        var keep = Remember();
        if (session.History.Redo()) Say("Redone");
        else Say("Nothing to redo");
        Recall(keep);
    }

    // Undo rebuilds the railroad's objects, so the selection is carried over by number.
    private (PickKind Kind, int Node, int Track, int Point) Remember() =>
        (Selected.Kind, Selected.Node?.Id ?? -1, Selected.Track != null ? Array.IndexOf(Document.TrackList, Selected.Track) : -1, Selected.Point);

    /// <summary>
    /// Looks the selection up by number among the present objects. The range checks matter because
    /// an undo can leave fewer of them: with track 4 remembered and three tracks left, nothing is
    /// selected. A point comes back as its whole track, while markers and slots are not carried
    /// over.
    /// </summary>
    private void Recall((PickKind Kind, int Node, int Track, int Point) keep)
    {
        drag = null;
        trackFrom = null;
        var nodes = Document.NodeList;
        var tracks = Document.TrackList;
        Select(keep.Kind switch
        {
            PickKind.Node when keep.Node >= 0 && keep.Node < nodes.Length => new Pick(PickKind.Node, Node: nodes[keep.Node]),
            PickKind.Anchor or PickKind.Control or PickKind.Track when keep.Track >= 0 && keep.Track < tracks.Length =>
                new Pick(PickKind.Track, Track: tracks[keep.Track]),
            _ => default,
        });
    }

    private void Save()
    {
        // Closes a drag still under way, so its step is complete before the level is saved.
        session.History.End();
        bool rejected = LevelValidator.Validate(session.Level()).Count > 0;
        var (saved, message) = session.Save(despiteProblems: false);
        // The question is asked only if the save failed, the validator found problems and the
        // message opens with these words. The last test depends on the wording session.Save uses,
        // so the two must stay in step; a save that fails with another message asks nothing.
        confirmingSave = !saved && rejected && message.StartsWith("The game would refuse", StringComparison.Ordinal);
        Say(message);
    }

    /// <summary>Plays the level as it is now; the game comes back here on Escape.</summary>
    private void Play()
    {
        session.History.End();
        if (Problems.Any(p => !p.IsWarning))
        {
            Say("The game cannot start on this level yet: fix the problems in the list first");
            return;
        }
        session.Capture();
        session.Message = "Back from the game";
        session.Prepare();
    }

    /// <summary>Puts the next problem that names a place in the middle of the view, and says it.</summary>
    private void ShowNextProblem()
    {
        var located = Problems.Where(p => p.Place != null).ToList();
        if (located.Count == 0)
        {
            Say(Problems.Count == 0 ? "No problems" : "The problems left name no place on the map");
            return;
        }
        // Goes round the list and also brings an old index back into range: after problem index 4,
        // with three located problems left, 5 % 3 gives 2.
        ShowProblem(located, (shownProblem + 1) % located.Count);
    }

    private void ShowProblem(List<EditorProblem> located, int index)
    {
        shownProblem = index;
        var place = located[index].Place!.Value;
        // The camera keeps its own depth; only the map position changes.
        camera.Transform.LocalPosition = new Vector3(place, camera.Transform.LocalPosition.Z);
        Say($"Problem {index + 1} of {located.Count}: {located[index].Text}");
    }

    /// <summary>A click on a line of the problem list shows that problem's place, as Tab does.</summary>
    private bool ClickProblemList(Vector3 pointer)
    {
        // Returns true for any click inside the list, even one that hits no problem, so the click
        // does not also act on the map beneath.
        if (problemList == null || !problemList.Contains(pointer)) return false;
        // The pointer's height is counted from the bottom of the screen and the rows from the top,
        // so it is turned over here.
        int line = ProblemLineAt(problemList, Screen.Height - pointer.Y);
        // Line 0 is the heading; the next lines are the problems in order.
        if (line < 1 || line > Math.Min(Problems.Count, 14)) return true;
        var problem = Problems[line - 1];
        if (problem.Place == null)
        {
            Say($"This problem names no place on the map: {problem.Text}");
            return true;
        }
        var located = Problems.Where(p => p.Place != null).ToList();
        // The index is taken among the located problems, so that Tab carries on from the clicked
        // one.
        ShowProblem(located, located.IndexOf(problem));
        return true;
    }

    // The text is laid out as FitPanel reckons it: lines 1.15 font sizes apart, the block centred in the text's box.
    private static int ProblemLineAt(UIText text, float y)
    {
        // Y serves as the top edge of the box and W as its height, both in screen pixels.
        var rect = text.ScreenRect;
        float size = text.FontSize * UIElement.CanvasScale;
        float lineHeight = size * 1.15f;
        // The text's width is already the panel's less its 28 of padding, so this gives the same
        // characters per row as FitPanel.
        float perLine = MathF.Max(1f, (text.Size.X) / (text.FontSize * 0.52f));
        var lines = text.Text.Split('\n');
        var rows = lines.Select(l => Math.Max(1, (int)MathF.Ceiling(l.Length / perLine))).ToArray();
        // With the box at 100, 200 high, and four rows of 23, the block is 92 high and starts at
        // 154. A click at 180 is then 26 down, in row 1.
        float top = rect.Y + (rect.W - rows.Sum() * lineHeight) / 2f;
        int row = (int)MathF.Floor((y - top) / lineHeight);
        for (int i = 0, first = 0; i < rows.Length; first += rows[i], i++)
            if (row >= first && row < first + rows[i]) return i;
        // Above or below the text; the caller treats it like the heading.
        return -1;
    }

    /// <summary>Shows the whole map.</summary>
    public void FitView()
    {
        var size = Document.File.size;
        // The larger of the half height and the half width brought to height by the aspect, plus 8
        // percent of margin. A map 100 by 40 at aspect 2 needs 20 for its height and 25 for its
        // width, giving 27.
        float half = MathF.Max(size.y / 2f, size.x / 2f / MathF.Max(camera.Aspect, 0.1f)) * 1.08f;
        camera.OrthographicSize = Math.Clamp(half, MinZoom, MaxZoom);
        // The map is taken to be centred on the origin.
        camera.Transform.LocalPosition = new Vector3(0f, 0f, camera.Transform.LocalPosition.Z);
        dirty = true;
    }

    /// <summary>Zooms by a number of wheel steps, keeping the map point under the pointer where it is.</summary>
    private void Zoom(float steps, Vector3 screen)
    {
        // Positive steps zoom in: one step takes size 10 to 8.5.
        if (steps == 0f) return;
        var before = camera.ScreenToWorldPoint(screen);
        camera.OrthographicSize = Math.Clamp(camera.OrthographicSize * MathF.Pow(0.85f, steps), MinZoom, MaxZoom);
        var after = camera.ScreenToWorldPoint(screen);
        // The map point under the pointer shifts when the size changes, and the camera moves by
        // that difference to bring it back. At a zoom limit the size stays put, so the camera does
        // too.
        camera.Transform.LocalPosition += new Vector3(before.X - after.X, before.Y - after.Y, 0);
    }
}
