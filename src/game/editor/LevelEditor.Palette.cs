using System.Numerics;
using Whistlestop.Engine;

namespace Game;

// Buildings and scenery dragged from the palette onto the map: the picture follows the pointer, and the drop is one edit.
public sealed partial class LevelEditor
{
    /// <summary>The palette of buildings and scenery, shown while the place tool is on.</summary>
    public ScenePalette? palette;

    private ScenePalette.Item? placing;
    private SpriteRenderer? ghost;

    /// <summary>The palette's item being dragged onto the map, while one is.</summary>
    public ScenePalette.Item? Placing => placing;

    // A press on the palette is the palette's: on a picture it takes that picture up, beside them it does nothing.
    private bool PressPalette(Vector3 screen)
    {
        if (palette == null || !palette.Covers(screen)) return false;
        int at = palette.ItemAt(screen);
        if (at < 0) return true;
        placing = palette.items[at];
        ghost = new GameObject("Placing " + placing.Name, Transform).AddComponent<SpriteRenderer>();
        ghost.Texture = Assets.Texture(placing.Picture);
        ghost.PixelsPerUnit = LevelPictures.PixelsPerUnit;
        ghost.Color = new Color(1f, 1f, 1f, 0.7f);
        // Over the map and its marks.
        ghost.SortingOrder = 120;
        ghost.Enabled = false;
        Say($"Drop the {placing.Name} on the map (back on the palette: nothing is placed)");
        return true;
    }

    private void FollowPlacing(Vector2 world, Vector3 screen)
    {
        if (ghost == null) return;
        ghost.Enabled = !palette!.Covers(screen);
        ghost.Transform.LocalPosition = new Vector3(world, 0f);
    }

    private void DropPlacing(Vector2 world, Vector3 screen)
    {
        var item = placing!;
        CancelPlacing();
        if (palette!.Covers(screen) || UIElement.IsPointerBlocked(screen))
        {
            Say($"The {item.Name} was not placed");
            return;
        }
        var doc = Document;
        if (!item.IsBuilding)
        {
            LevelScenery? piece = null;
            Edit($"Place {item.Name}", () => piece = doc.AddScenery(item, world));
            Select(new Pick(PickKind.Scenery, Piece: piece));
            return;
        }
        var node = NearestFor(item.BuildingFor, world);
        if (node == null)
        {
            Say(item.BuildingFor == Node.Type.Depot
                ? "A depot's shed belongs to a depot: make a node a depot first (select it, press 2)"
                : "A station's building belongs to a station: make a node a station first (select it, press 3)");
            return;
        }
        EditBuilding? building = null;
        Edit($"Building {item.Name} for node {node.Name}", () => building = doc.PlaceBuilding(node, item.Picture, world));
        Select(new Pick(PickKind.Building, Node: node, Building: building));
    }

    private void CancelPlacing()
    {
        placing = null;
        if (ghost == null) return;
        ghost.GameObject.Destroy();
        ghost = null;
    }

    /// <summary>The node of that kind nearest to a point; for a building of no known kind, the nearest station or depot.</summary>
    private Node? NearestFor(Node.Type? type, Vector2 world)
    {
        Node? best = null;
        foreach (var n in Document.NodeList)
        {
            bool fits = type is { } t ? n.type == t : n.type is Node.Type.Station or Node.Type.Depot;
            if (fits && (best == null || Vector2.Distance(n.Position, world) < Vector2.Distance(best.Position, world))) best = n;
        }
        return best;
    }
}
