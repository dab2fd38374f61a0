using System.Numerics;
using Game;

namespace Whistlestop.GameTests.Levels;

/// <summary>
/// What the child must see while the train stands at a stop: every cargo slot and semaphore of a station and its
/// building with room for the wanted bubble, every offered sign of a junction, inside the 16 × 9 map units that the
/// camera shows around the locomotive on every window shape.
/// </summary>
public class LevelViewTests
{
    private static LevelSignal SignalOf(Level level, int node) => Array.Find(level.File.signals, s => s.node == node)!;

    private static IEnumerable<LevelSlot> SlotsOf(Level level, int node) => level.File.cargo.placeholders.Where(s => s.node == node);

    // Each case moves one thing of the meadow out of the view of the stop it belongs to.
    private static readonly Dictionary<string, Action<Level>> Movers = new()
    {
        // The hill station (node 4, at (0, 10)) with its slots laid below its track, under the view's bottom edge.
        ["slots below the view"] = l =>
        {
            foreach (var s in SlotsOf(l, 4)) s.y -= 9f;
        },
        ["one slot half out"] = l => SlotsOf(l, 4).First().x = 7.8f,
        ["semaphore far off"] = l => SignalOf(l, 4).semaphores[0].x = 9f,
        ["sign off the side"] = l => SignalOf(l, 3).signs[1].x = 8.5f,
        ["building off the top"] = l => Array.Find(l.File.buildings, b => b.node == 4)!.y = 16f,
    };

    [Theory]
    [InlineData("slots below the view", "Station node 4 (hill station) has cargo slot ")]
    [InlineData("one slot half out", "Station node 4 (hill station) has cargo slot ")]
    [InlineData("semaphore far off", "Station node 4 (hill station) has its semaphore for track 'e 3→4' outside the view when the train stands there after ")]
    [InlineData("sign off the side", "Junction node 3 (middle west switch) has its sign for track 'g 3→6' outside the view when the train stands there after 'd 0→3'")]
    [InlineData("building off the top", "Station node 4 (hill station) has its building outside the view")]
    public void What_the_child_needs_at_a_stop_outside_the_view_is_a_problem(string move, string expected)
    {
        var level = BigLevels.Meadow();
        Movers[move](level);
        var problems = LevelValidator.Validate(level);
        Assert.True(problems.Exists(p => p.StartsWith(expected, StringComparison.Ordinal)), string.Join(" | ", problems));
        Assert.All(problems, p => Assert.Contains("outside the view", p, StringComparison.Ordinal));
    }

    [Fact]
    public void The_view_is_around_the_locomotives_rear_axle_and_no_larger()
    {
        // The hill station is reached after 'e 3→4', coming up from the west switch: the camera stands an axle
        // spacing back along that track. A slot just inside the view's edge there passes; a hair further it does not.
        var level = BigLevels.Meadow();
        var problems = LevelValidator.Validate(level);
        Assert.Empty(problems);
        var slot = SlotsOf(level, 4).First();
        level.File.cargo.placeholders[Array.IndexOf(level.File.cargo.placeholders, slot)].y = 40f;
        const string AfterE = "after 'e 3→4'";
        var far = Assert.Single(LevelValidator.Validate(level), p => p.Contains(AfterE, StringComparison.Ordinal));
        var m = System.Text.RegularExpressions.Regex.Match(far, @"around \((?<x>[-\d.]+), (?<y>[-\d.]+)\)");
        Assert.True(m.Success, far);
        var camera = new Vector2(float.Parse(m.Groups["x"].Value, System.Globalization.CultureInfo.InvariantCulture), float.Parse(m.Groups["y"].Value, System.Globalization.CultureInfo.InvariantCulture));
        var e = level.Paths.dataPath[Array.FindIndex(level.File.tracks, t => t.name == "e 3→4")].ToPath();
        var points = e.CalculateEvenlySpacedPoints(level.File.train.coordinatesSpacing, 1);
        Assert.True(Vector2.Distance(points[^(1 + level.File.train.axleSpacing)], camera) < 0.01f, $"camera at {camera}");

        float half = MathF.Max(LevelBuilder.ItemSize, 160f / Game.LevelPictures.PixelsPerUnit) / 2f;
        slot.x = camera.X;
        slot.y = camera.Y + LevelValidator.View.Y / 2f - half - 0.01f;
        Assert.DoesNotContain(LevelValidator.Validate(level), p => p.Contains(AfterE, StringComparison.Ordinal));
        slot.y += 0.02f;
        Assert.Single(LevelValidator.Validate(level), p => p.Contains(AfterE, StringComparison.Ordinal));
    }

    [Fact]
    public void A_building_with_room_for_the_bubble_only_below_it_passes()
    {
        var level = BigLevels.Meadow();
        var building = Array.Find(level.File.buildings, b => b.node == 4)!;
        // Near the view's top edge: no room above any more, plenty below.
        building.y = 10f + LevelValidator.View.Y / 2f - 240f / Game.LevelPictures.PixelsPerUnit / 2f - 1.5f;
        Assert.Empty(LevelValidator.Validate(level));
    }
}
