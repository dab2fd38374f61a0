/*
 * Checks how component searches walk the object tree: down through children, up through parents
 * and across the whole scene. For each test the constructor loads a fresh scene in which Root
 * holds Left (with LeftDeep below it) and Right, and LaterRoot stands apart; LeftDeep, Right and
 * LaterRoot carry labelled markers. The tests change that tree and compare the labels found, so
 * the expected values rest on the order in which the objects were created.
 */
namespace Whistlestop.Engine.Tests;

public class LookupTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The null! values only quiet the compiler: the scene callback fills these fields, and it has
    /// run by the time the constructor's Step returns.
    /// </summary>
    private GameObject root = null!, left = null!, leftDeep = null!, right = null!;

    public LookupTests()
    {
        host.Scene("Only", () =>
        {
            root = new GameObject("Root");
            left = new GameObject("Left", root.Transform);
            leftDeep = new GameObject("LeftDeep", left.Transform);
            right = new GameObject("Right", root.Transform);
            leftDeep.AddComponent<Marker>().Label = "left-deep";
            right.AddComponent<Marker>().Label = "right";
            var later = new GameObject("LaterRoot");
            later.AddComponent<Marker>().Label = "later-root";
        });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Passes null on, so a search that finds nothing fails an assertion on the label instead of
    /// throwing.
    /// </summary>
    private static string? LabelOf(Marker? m) => m?.Label;

    [Fact]
    public void Children_are_searched_depth_first_in_hierarchy_order_skipping_inactive_branches_unless_asked()
    {
        Assert.Equal("left-deep", LabelOf(root.GetComponentInChildren<Marker>()));
        Assert.Equal("left-deep", LabelOf(Component.FindObjectOfType<Marker>()));

        left.SetActive(false);
        Assert.Equal("right", LabelOf(root.GetComponentInChildren<Marker>()));
        Assert.Equal("left-deep", LabelOf(root.GetComponentInChildren<Marker>(includeInactive: true)));
        // LeftDeep's own flag was not touched; being under an inactive parent is enough for a
        // search that starts at it to find nothing.
        Assert.Null(leftDeep.GetComponentInChildren<Marker>());

        var all = new List<Marker>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(["left-deep", "right"], all.Select(m => m.Label));
    }

    [Fact]
    public void A_parent_search_starts_at_the_object_itself_and_never_looks_down()
    {
        // Added only here, because a marker on Root would be the first hit of the downward
        // searches in the other tests.
        root.AddComponent<Marker>().Label = "root";

        // LeftDeep's own marker wins over Root's. Left has none, so the search climbs to Root and
        // ignores the marker on the child below.
        Assert.Equal("left-deep", LabelOf(leftDeep.GetComponentInParent<Marker>()));
        Assert.Equal("root", LabelOf(left.GetComponentInParent<Marker>()));
        Assert.Null(new GameObject("Elsewhere").GetComponentInParent<Marker>());
    }

    [Fact]
    public void Children_keep_their_order_and_a_moved_sibling_is_found_in_its_new_place()
    {
        Assert.Equal(["Left", "Right"], Children(root));

        // Right moves from index 1 to 0 and Left shifts to 1, so a depth-first search now meets
        // Right's marker before LeftDeep's.
        right.Transform.SetSiblingIndex(0);

        Assert.Equal(["Right", "Left"], Children(root));
        Assert.Equal("right", LabelOf(root.GetComponentInChildren<Marker>()));
        Assert.Equal("Right", root.Transform.Find("Right")?.GameObject.Name);
    }

    [Fact]
    public void A_scene_wide_search_covers_the_survivors_as_well_as_the_active_scene()
    {
        host.Scene("Next", () => { });
        var survivor = new GameObject("Survivor");
        survivor.AddComponent<Probe>();
        // Has to come before the load: the markers of the first scene, which lack this call, can
        // no longer be found after it.
        Component.DontDestroyOnLoad(survivor);
        SceneManager.LoadScene(1);
        host.Step();

        Assert.Null(Component.FindObjectOfType<Marker>());
        Assert.Same(survivor, Component.FindObjectOfType<Probe>()?.GameObject);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
    }

    private static string[] Children(GameObject go)
    {
        var names = new string[go.Transform.ChildCount];
        for (int i = 0; i < names.Length; i++) names[i] = go.Transform.GetChild(i).GameObject.Name;
        return names;
    }

    [Fact]
    public void A_scene_wide_search_passes_over_descendants_awaiting_destruction()
    {
        // No Step follows, so LeftDeep is still waiting to be destroyed when the searches below
        // run.
        leftDeep.Destroy();

        Assert.Equal("right", LabelOf(Component.FindObjectOfType<Marker>()));
        var all = new List<Marker>();
        Component.FindObjectsOfType(all);
        Assert.Equal(["right", "later-root"], all.Select(m => m.Label));
        // The object's own lookups still see what is under it until it goes.
        Assert.Equal("left-deep", LabelOf(left.GetComponentInChildren<Marker>()));
    }
}
