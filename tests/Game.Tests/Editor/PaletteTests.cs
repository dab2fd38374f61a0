/*
 * Drives the editor's palette through simulated mouse and key input and checks what lands in the
 * level document, the undo history, the drawn scene and the saved files. Most tests press B to
 * open the palette, then use DragFromPalette, which finds a cell through ScreenOf and carries it
 * to a map point, often one chosen by FreeSpot. The order matters: the palette must be open before
 * a drag or a search for free ground, since its panel covers part of the map. The first test needs
 * no editor and reads the palette's items directly.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.GameTests.Editor;

/// <summary>The palette of buildings and scenery, worked with the mouse on a copy of the meadow.</summary>
public class PaletteTests
{
    /// <summary>
    /// Gives the centre of an element as a mouse position. The rectangle holds x, y, width and
    /// height, and its y runs opposite to the mouse's, hence the subtraction: with a screen 600
    /// high, a y of 100 and a height of 40 give 600 - 120 = 480.
    /// </summary>
    private static Vector2 ScreenOf(UIElement e)
    {
        var r = e.ScreenRect;
        return new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f));
    }

    /// <summary>Presses on the palette's picture of that name, drags it across to the map point and lets go there.</summary>
    private static void DragFromPalette(EditorDriver e, string name, Vector2 to)
    {
        var palette = e.Editor.palette!;
        // FindIndex gives -1 for an unknown name, so the assertion has to come before the index is
        // used. Cells and items share the same order.
        int at = palette.items.FindIndex(i => i.Name == name);
        Assert.True(at >= 0, $"no {name} in the palette");
        var from = ScreenOf(palette.cells[at]);
        e.Host.MoveMouse(from);
        e.Host.Step();
        // The press gets a frame of its own, after the one that moved the pointer onto the cell,
        // so the editor sees hover, press, movement and release in turn.
        e.Host.HoldMouse(true);
        e.Host.Step();
        var target = e.Host.WorldToScreen(to);
        // Four moves cover a quarter of the way each, the last landing exactly on the target. The
        // divisor must be a float, or i / 4 would be 0 until the final move.
        for (int i = 1; i <= 4; i++)
        {
            e.Host.MoveMouse(Vector2.Lerp(from, target, i / 4f));
            e.Host.Step();
        }
        e.Host.HoldMouse(false);
        e.Host.Step();
    }

    /// <summary>A map point where nothing lies within a unit and no panel covers the map.</summary>
    private static Vector2 FreeSpot(EditorDriver e)
    {
        // Scans rows from y = -12 upwards and returns the first fit, so the same map and panels
        // give the same point. Steps of 0.5 are exact in floating point and do not drift.
        for (float y = -12f; y <= 12f; y += 0.5f)
            for (float x = -30f; x <= 25f; x += 0.5f)
            {
                var p = new Vector2(x, y);
                var s = e.Host.WorldToScreen(p);
                bool clear = true;
                // Probes a 5 by 5 grid reaching one unit to either side; the first hit clears the
                // flag and ends both loops.
                for (float dx = -1f; dx <= 1f && clear; dx += 0.5f)
                    for (float dy = -1f; dy <= 1f && clear; dy += 0.5f)
                        clear = e.Editor.PickAt(p + new Vector2(dx, dy)).Kind == LevelEditor.PickKind.None;
                if (clear && !UIElement.IsPointerBlocked(new Vector3(s, 0f))) return p;
            }
        throw new InvalidOperationException("No free spot on the map.");
    }

    private static List<SpriteRenderer> Drawn(string picture)
    {
        var all = new List<SpriteRenderer>();
        Component.FindObjectsOfType(all);
        // Backslashes are turned to slashes so that the ending matches on any platform. A renderer
        // without a texture yields null, which is not true, and is left out.
        return all.FindAll(s => s.Texture?.Path.Replace('\\', '/').EndsWith(picture, StringComparison.Ordinal) == true);
    }

    [Fact]
    public void The_palette_holds_every_building_and_piece_of_scenery_each_laid_as_the_levels_lay_it()
    {
        var items = ScenePalette.Read(new LevelFile());
        // ToDictionary throws on a repeated key, so this line also proves that the item names are
        // unique.
        var byName = items.ToDictionary(i => i.Name);
        // Every station and depot picture, buildings first; a turning windmill is one piece with its four frames.
        Assert.Equal(["depot-green", "depot-red", "station-blue", "station-green", "station-purple", "station-red", "station-yellow"],
            items.TakeWhile(i => i.IsBuilding).Select(i => i.Name));
        Assert.DoesNotContain(items, i => i.Name.StartsWith("windmill-", StringComparison.Ordinal));
        Assert.Equal(4, byName["windmill"].Frames.Length);
        Assert.Equal("pictures/scenery/windmill-0.png", byName["windmill"].Picture);
        Assert.Equal(0.18f, byName["windmill"].FrameSeconds, 3);
        // Flat where the shipped levels lay it flat, standing elsewhere; a building never lies flat.
        foreach (var (name, ground) in new[] { ("pond", true), ("hill", true), ("flowers-red", true), ("boat", true), ("tree", false), ("house-red", false), ("lighthouse", false) })
            Assert.True(byName[name].Ground == ground, $"{name} should {(ground ? "" : "not ")}lie flat");
        Assert.All(items.Where(i => i.IsBuilding), i => Assert.False(i.Ground));
        Assert.Equal(Node.Type.Depot, byName["depot-red"].BuildingFor);
        Assert.Equal(Node.Type.Station, byName["station-blue"].BuildingFor);
        Assert.Null(byName["tree"].BuildingFor);
        // The level being edited has the last word: its own flat tree stays flat.
        var own = new LevelFile { scenery = [new LevelScenery { picture = "pictures/scenery/tree.png", ground = true }] };
        // The shipped levels stand the tree up, as checked above, so a flat result can only come
        // from this level's own scenery.
        Assert.True(ScenePalette.Read(own).Single(i => i.Name == "tree").Ground);
    }

    [Fact]
    public void A_tree_dragged_onto_the_map_stands_there_and_undo_redo_and_saving_keep_it()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        e.Press(Key.B);
        Assert.Equal(EditorTool.Place, e.Editor.Tool);
        Assert.True(e.Editor.palette!.IsOpen);
        int before = e.Doc.File.scenery.Length;
        // Searched for only now that the palette is open, so that ground under its panel is ruled
        // out.
        var spot = FreeSpot(e);
        int treesBefore = Drawn("pictures/scenery/tree.png").Count;

        DragFromPalette(e, "tree", spot);
        Assert.Equal(before + 1, e.Doc.File.scenery.Length);
        // A newly placed piece is appended, so it is the last entry.
        var tree = e.Doc.File.scenery[^1];
        Assert.Equal("pictures/scenery/tree.png", tree.picture);
        Assert.False(tree.ground);
        // The drop point went from map to screen and came back through the mouse, so it is
        // compared within a tolerance.
        Assert.InRange(Vector2.Distance(new Vector2(tree.x, tree.y), spot), 0f, 0.1f);
        Assert.Equal(LevelEditor.PickKind.Scenery, e.Editor.Selected.Kind);
        Assert.Null(e.Editor.Placing);
        e.Host.Step();
        Assert.Equal(treesBefore + 1, Drawn("pictures/scenery/tree.png").Count);

        e.Ctrl(Key.Z);
        Assert.Equal(before, e.Doc.File.scenery.Length);
        Assert.Equal(treesBefore, Drawn("pictures/scenery/tree.png").Count);
        e.Ctrl(Key.Y);
        Assert.Equal(before + 1, e.Doc.File.scenery.Length);

        e.Ctrl(Key.S);
        Assert.True(e.Session.IsSaved, e.Session.Message);
        // Loads the level afresh from its folder, so the checks below see what was written and not
        // the document in memory.
        var saved = Game.Level.Load(e.Folder)!;
        Assert.Contains(saved.File.scenery, s => s.picture == tree.picture && MathF.Abs(s.x - tree.x) < 1e-3f && MathF.Abs(s.y - tree.y) < 1e-3f);
        Assert.Empty(LevelValidator.Validate(saved));
    }

    [Fact]
    public void A_piece_let_go_of_over_the_palette_is_not_placed_and_a_placed_one_is_dragged_and_deleted_as_one_edit_each()
    {
        using var e = new EditorDriver(copyOf: "meadow", name: "meadow");
        e.Press(Key.B);
        int before = e.Doc.File.scenery.Length;
        var palette = e.Editor.palette!;
        var back = palette.back!.ScreenRect;
        // Taken up and put back down on the palette itself.
        var pond = ScreenOf(palette.cells[palette.items.FindIndex(i => i.Name == "pond")]);
        e.Host.MoveMouse(pond);
        e.Host.Step();
        e.Host.HoldMouse(true);
        e.Host.Step();
        // Four units in from the corner of the panel's backing: still over the palette, so letting
        // go here must cancel.
        e.Host.MoveMouse(new Vector2(back.X + 4f, Screen.Height - (back.Y + 4f)));
        e.Host.Step();
        e.Host.HoldMouse(false);
        e.Host.Step();
        Assert.Equal(before, e.Doc.File.scenery.Length);
        // A cancelled drag must leave no empty step behind in the undo history.
        Assert.False(e.Session.History.CanUndo);
        Assert.Null(e.Editor.Placing);

        var spot = FreeSpot(e);
        DragFromPalette(e, "pond", spot);
        var placed = e.Doc.File.scenery[^1];
        Assert.True(placed.ground);
        Assert.Equal("Place pond", e.Session.History.NextUndo);

        // Picked on the map and dragged: the place tool selects and drags as the select tool does.
        var to = spot + new Vector2(1.5f, -1f);
        e.Drag(spot, to);
        Assert.Equal(before + 1, e.Doc.File.scenery.Length);
        // The count is unchanged and the moved piece keeps its position in the array, so the last
        // entry is still the pond.
        Assert.InRange(Vector2.Distance(new Vector2(e.Doc.File.scenery[^1].x, e.Doc.File.scenery[^1].y), to), 0f, 0.1f);
        Assert.Equal("Move pond", e.Session.History.NextUndo);
        e.Press(Key.X);
        Assert.Equal(before, e.Doc.File.scenery.Length);
        // The first undo brings the deleted pond back where it was dragged to; the second returns
        // it to its first spot, which proves that the whole drag was a single edit.
        e.Ctrl(Key.Z);
        Assert.InRange(Vector2.Distance(new Vector2(e.Doc.File.scenery[^1].x, e.Doc.File.scenery[^1].y), to), 0f, 0.1f);
        e.Ctrl(Key.Z);
        Assert.InRange(Vector2.Distance(new Vector2(e.Doc.File.scenery[^1].x, e.Doc.File.scenery[^1].y), spot), 0f, 0.1f);
        // Another tool puts the palette away.
        e.Press(Key.V);
        Assert.False(palette.IsOpen);
    }

    [Fact]
    public void A_building_goes_to_the_nearest_node_of_its_kind_taking_the_place_of_the_one_there_and_without_such_a_node_is_not_placed()
    {
        using (var e = new EditorDriver(copyOf: "meadow", name: "meadow"))
        {
            e.Press(Key.B);
            var station = e.Nodes.First(n => n.type == Node.Type.Station);
            var old = e.Doc.Buildings.Single(b => b.node == station);
            // The picture and position are copied out now, to be compared after the building has
            // been replaced and the replacement undone.
            var (oldPicture, oldAt) = (old.picture, new Vector2(old.x, old.y));
            int count = e.Doc.Buildings.Count;
            int depotBuildings = e.Doc.Buildings.Count(b => b.node.type == Node.Type.Depot);

            var drop = station.Position + new Vector2(0f, 2.5f);
            DragFromPalette(e, "station-yellow", drop);
            Assert.Equal(count, e.Doc.Buildings.Count);
            // Single fails on two buildings as well as on none, so it proves that the new one
            // replaced the old.
            var now = e.Doc.Buildings.Single(b => b.node == station);
            Assert.Equal("pictures/buildings/station-yellow.png", now.picture);
            Assert.InRange(Vector2.Distance(new Vector2(now.x, now.y), drop), 0f, 0.1f);
            Assert.Equal(LevelEditor.PickKind.Building, e.Editor.Selected.Kind);
            e.Ctrl(Key.Z);
            // The node is found again by its id, so the check does not depend on the earlier node
            // object outliving the undo.
            var back = e.Doc.Buildings.Single(b => b.node == e.Nodes[station.Id]);
            Assert.Equal((oldPicture, oldAt), (back.picture, new Vector2(back.x, back.y)));

            // A depot's shed dropped beside the station still goes to a depot: the one nearest the drop.
            DragFromPalette(e, "depot-red", drop);
            var nearestDepot = e.Nodes.Where(n => n.type == Node.Type.Depot).OrderBy(n => Vector2.Distance(n.Position, drop)).First();
            Assert.Equal("pictures/buildings/depot-red.png", e.Doc.Buildings.Single(b => b.node == nearestDepot).picture);
            Assert.Equal(count, e.Doc.Buildings.Count);
            // With the total also unchanged, this shows that the shed replaced a depot's building
            // and left the stations' count alone.
            Assert.Equal(depotBuildings, e.Doc.Buildings.Count(b => b.node.type == Node.Type.Depot));
        }

        // An empty level: a station's building has no station to stand at.
        using var empty = new EditorDriver();
        // An intersection is neither station nor depot, so the map has a node but none that can
        // take the building.
        empty.Doc.AddNode(new Vector2(0f, 0f), Node.Type.Intersection);
        empty.Editor.Refresh();
        empty.Press(Key.B);
        DragFromPalette(empty, "station-blue", new Vector2(2f, 2f));
        Assert.Empty(empty.Doc.Buildings);
        // The node added straight to the document records no undo step, so any step found here
        // would come from the refused drop.
        Assert.False(empty.Session.History.CanUndo);
        Assert.Contains("belongs to a station", empty.Session.Message);
    }
}
