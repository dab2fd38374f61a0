/*
 * Checks when the copies of a prefab are configured, parented and set up, mainly through the
 * journal in which probes record their lifecycle calls. The wagon prefab builds a body with one
 * wheel below it, anew for each copy. One test makes copies in a running scene, the other inside
 * an Awake while the scene is still loading. The journal is static, so it is cleared before each
 * test.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

public class PrefabTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Prefab<Probe> wagon = new("Wagon", () =>
    {
        var body = Probe.On("Wagon");
        Probe.On("Wheel", body.GameObject);
        return body;
    });

    public PrefabTests() => Probe.Journal.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_copy_is_configured_and_placed_under_its_parent_before_its_set_ups_run()
    {
        host.Scene("Only", () => { });
        SceneManager.LoadScene(0);
        host.Step();
        var train = new GameObject("Train").Transform;
        train.LocalPosition = new Vector3(5, 0, 0);
        Probe.Journal.Clear();

        // The value set here must already be visible in Awake, which ValueAtAwake records;
        // configuring after the set-up would leave it unset there.
        var first = wagon.Instantiate(train, w => w.Value = 1);
        var second = wagon.Instantiate(train, w => w.Value = 2);

        Assert.Equal(["Wagon.Awake@1", "Wheel.Awake@1", "Wagon.Awake@1", "Wheel.Awake@1"], Probe.Journal);
        Assert.Equal((1, 2), (first.ValueAtAwake, second.ValueAtAwake));
        Assert.NotSame(first.Transform.GetChild(0), second.Transform.GetChild(0));
        // The copy has no offset of its own, so its world position equals that of the train.
        Assert.Equal(new Vector3(5, 0, 0), first.Transform.Position);
        Assert.Equal([first.Transform, second.Transform], new[] { train.GetChild(0), train.GetChild(1) });
    }

    [Fact]
    public void Copies_made_in_a_set_up_while_the_scene_is_loading_leave_the_rest_of_the_scene_in_order()
    {
        host.Scene("Only", () =>
        {
            // The copy wakes inside Depot's Awake, ahead of Station and Signal, and its Start
            // likewise comes right after Depot's.
            Probe.On("Depot").OnAwake = p => wagon.Instantiate(p.Transform);
            Probe.On("Station");
            Probe.On("Signal");
        });
        SceneManager.LoadScene(0);
        host.Step();

        Assert.Equal(
            ["Depot.Awake@1", "Wagon.Awake@1", "Wheel.Awake@1", "Station.Awake@1", "Signal.Awake@1",
             "Depot.Start@1", "Wagon.Start@1", "Wheel.Start@1", "Station.Start@1", "Signal.Start@1"],
            Probe.Journal.Where(j => !j.Contains("Update", StringComparison.Ordinal)));
    }
}
