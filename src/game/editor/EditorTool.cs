namespace Game;

/// <summary>What a click on the map does in the level editor.</summary>
public enum EditorTool
{
    /// <summary>Pick and drag nodes, anchors, handles, markers and slots; drag the empty map to pan.</summary>
    Select,

    /// <summary>A click on the empty map adds a node.</summary>
    Node,

    /// <summary>A click on one node and then another lays a track between them.</summary>
    Track,

    /// <summary>A click on the selected track splits the segment there; away from it, adds a segment at the end.</summary>
    Anchor,

    /// <summary>A click on a track forbids it after the selected track, or allows it again.</summary>
    Forbid,

    /// <summary>A click on a track near a node puts a sign (junction) or semaphore (station) for it there, or takes it away.</summary>
    Signal,

    /// <summary>A click adds a cargo slot to the selected station, or to the nearest one.</summary>
    Slot,

    /// <summary>A click on a track near one of its ends starts the train there.</summary>
    Start,

    /// <summary>
    /// The palette of buildings and scenery shows: a picture dragged from it onto the map is placed there; on the map
    /// a press picks and drags as the select tool does.
    /// </summary>
    Place,
}
