/*
 * Checks signals and their markers against the small test level: lookup by node, visibility and
 * taps, and the names shown in the editor. Each test creates its own headless host and loads a
 * newly built level into it, so it can change markers and paths freely. Loading already runs the
 * first frame, so the assertions see the state after start-up.
 */
using Game;
using Whistlestop.Engine;
using Semaphore = Game.Semaphore;

namespace Whistlestop.GameTests.Trains;

public class SignalTests
{
    [Fact]
    public void Signals_are_found_by_their_node_id_and_other_slots_stay_empty()
    {
        using var host = new HeadlessHost();
        // The second station becomes node 4, which has slots but no signal, so the lookup is also
        // tried on a station without one.
        var level = new TestLevel { StationCount = 2 }.Load(host);
        Assert.Same(level.DepotSignal, level.Signals.GetSignalById(level.Depot.Id));
        Assert.Same(level.JunctionSignal, level.Signals.GetSignalById(level.Junction.Id));
        Assert.Same(level.StationSignal, level.Signals.GetSignalById(level.Station.Id));
        Assert.Null(level.Signals.GetSignalById(level.Crossing.Id));
        Assert.Null(level.Signals.GetSignalById(level.Stations[1].Id));
        // The level has nodes 0 to 4, so 99 lies past the last id and must give null, not an
        // exception.
        Assert.Null(level.Signals.GetSignalById(99));
    }

    [Fact]
    public void Every_marker_starts_hidden_and_a_tap_on_one_does_nothing()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        SignalMarker[] markers = [level.SignB, level.SignC, level.SignD, level.SemaphoreE];
        Assert.All(markers, m => Assert.False(m.GetComponent<SpriteRenderer>()!.Enabled));
        Assert.All(markers, m => Assert.False(m.GetComponent<CircleCollider2D>()!.Enabled));

        // The colliders are off, so no tap may reach a marker; the unchanged train and the empty
        // log below show that.
        for (int i = 0; i < markers.Length; i++) host.ClickWorld(level.WorldOf(markers[i]));

        Assert.Empty(host.Log.Entries);
        Assert.False(level.Train.trainMove);
        Assert.Equal(40, level.Train.step);
        Assert.Empty(host.Clips(AudioCallKind.OneShot, "Sfx"));
    }

    [Fact]
    public void Showing_and_hiding_acts_on_the_markers_of_one_signal_only()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        level.JunctionSignal.ShowSigns(true);
        level.StationSignal.ShowSemaphore(level.B);
        Assert.True(level.SignD.GetComponent<CircleCollider2D>()!.Enabled);
        // No semaphore stands for b.
        Assert.False(level.SemaphoreE.GetComponent<CircleCollider2D>()!.Enabled);

        // The station's semaphore is shown before the junction's signs are hidden, so the next
        // checks prove that hiding one signal leaves the other's marker visible.
        level.StationSignal.ShowSemaphore(level.E);
        level.JunctionSignal.ShowSigns(false);
        Assert.True(level.SemaphoreE.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(level.SignB.GetComponent<SpriteRenderer>()!.Enabled);

        level.StationSignal.HideSemaphores();
        Assert.False(level.SemaphoreE.GetComponent<CircleCollider2D>()!.Enabled);
    }

    [Fact]
    public void The_editor_names_markers_slots_and_axles_after_what_they_stand_for()
    {
        using var host = new HeadlessHost();
        var level = new TestLevel().Load(host);
        Assert.Equal("Node 2 Collectible 4", level.Cargo.Slots(level.Station)[4].EditorName());
        // Six station slots are children 0 to 5; the loose slot is added last and so is child 6.
        Assert.Equal("Undefined node", level.Cargo.Transform.GetChild(6).GameObject.GetComponent<Placeholder>()!.EditorName());
        // Numbering follows the order of the array passed in: reversed, the train's axle 5 comes
        // first and gets 0.
        var axles = level.Train.axles.Reverse().ToArray();
        Axle.NumberAxles(axles);
        Assert.Equal([0, 1, 2, 3, 4, 5], axles.Select(a => a.Id));
        Assert.Equal("Axle 0", level.Train.axles[5].GameObject.Name);
        Assert.Equal("Signal Node 1 Intersection", level.JunctionSignal.EditorName());
        Assert.Equal("Sign Path b 1→2", level.SignB.EditorName());
        Assert.Equal("Semaphore Path e 2→0", level.SemaphoreE.EditorName());
        // Cleared only after the names above were checked, since the name follows the current path
        // or node.
        level.SignB.path = null;
        level.JunctionSignal.node = null;
        Assert.Equal("Undefined path", level.SignB.EditorName());
        Assert.Equal("Undefined node", level.JunctionSignal.EditorName());
    }
}
