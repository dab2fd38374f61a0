/*
 * Spoils one file name at a time in a loaded meadow and checks whether the validator calls it a
 * problem or a warning. Namers holds the changes by name, and the theory's rows refer to them by
 * the same strings. The later tests follow both outcomes further: a level with warnings is built
 * and logs them, one with a problem yields null and an error, and the editor lists a warning
 * without counting it against play.
 */
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Editor;

namespace Whistlestop.GameTests.Levels;

/// <summary>
/// The pictures, sounds and voice lines a level names: what the child cannot play without is a problem and keeps
/// the level from being built, what the game can do without is a warning, and the shipped levels have neither.
/// </summary>
public class LevelFilesCheckTests
{
    /// <summary>
    /// Has the form of a proper picture path inside the assets, so the one thing wrong with it is
    /// that no such file exists.
    /// </summary>
    private const string Missing = "pictures/nowhere/none.png";

    private static Level Meadow() => BigLevels.Meadow();

    // Each case names one file wrongly in a fresh copy of the meadow.
    private static readonly Dictionary<string, Action<Level>> Namers = new()
    {
        ["locomotive missing"] = l => l.File.pictures.locomotive = Missing,
        ["track not a picture"] = l => l.File.pictures.track = "cargo/cargo.json",
        ["wagon not a picture"] = l => l.File.pictures.wagons[1] = "sounds/click.wav",
        ["unused wagon missing"] = l => l.File.pictures.wagons[2] = Missing,
        ["sign missing"] = l => Array.Find(l.File.signals, s => s.signs.Length > 0)!.signs[0].picture = Missing,
        ["cargo picture missing"] = l => l.Library[0].image = Missing,
        ["scenery missing"] = l => l.File.scenery[3].picture = Missing,
        ["scenery frame a sound"] = l => l.File.scenery[3].frames = ["sounds/click.wav"],
        ["building outside the assets"] = l => l.File.buildings[0].picture = "../README.md",
        ["meadow missing"] = l => l.File.pictures.meadow = Missing,
        ["music missing"] = l => l.File.train.music = "music/none.ogg",
        ["button a picture"] = l => l.File.train.button = "pictures/ui/slot.png",
        ["drop missing"] = l => l.File.cargo.drop = "sounds/none.wav",
        ["cargo request missing"] = l => l.Library[0].voice["cs"] = "voices/cs/none.ogg",
        ["voice key unknown"] = l => l.File.train.voiceIntro = "no-such-line",
        ["depot voice unknown"] = l => Array.Find(l.File.signals, s => s.voice.Length > 0)!.voice = "depot-99",
    };

    /// <summary>
    /// The flag says which list the message must be in; the text is only its beginning. The same
    /// kind of file can fall on either side: wagon picture 1 is a problem, but picture 2, which the
    /// meadow's train does not use, is a warning. A missing sound or voice line is a warning, as
    /// the game stays silent there and goes on.
    /// </summary>
    [Theory]
    [InlineData("locomotive missing", true, "The locomotive's picture, 'pictures/nowhere/none.png', does not exist")]
    [InlineData("track not a picture", true, "The track picture, 'cargo/cargo.json', is not a PNG picture")]
    [InlineData("wagon not a picture", true, "Wagon picture 1, 'sounds/click.wav', is not a PNG picture")]
    [InlineData("unused wagon missing", false, "Wagon picture 2, 'pictures/nowhere/none.png', does not exist")]
    [InlineData("sign missing", true, "The picture of the sign for '")]
    [InlineData("cargo picture missing", true, "The picture of cargo kind 'apple', 'pictures/nowhere/none.png', does not exist")]
    [InlineData("scenery missing", false, "Scenery piece 3's picture, 'pictures/nowhere/none.png', does not exist; the piece is left out")]
    [InlineData("scenery frame a sound", false, "Scenery piece 3's frame 0, 'sounds/click.wav', is not a PNG picture")]
    [InlineData("building outside the assets", false, "Building 0's picture, '../README.md', is refused: it lies outside the assets folder")]
    [InlineData("meadow missing", false, "The meadow picture, 'pictures/nowhere/none.png', does not exist; the map is drawn without it")]
    [InlineData("music missing", false, "The train's music sound, 'music/none.ogg', does not exist; it stays silent")]
    [InlineData("button a picture", false, "The train's button sound, 'pictures/ui/slot.png', is not a sound file the game plays")]
    [InlineData("drop missing", false, "The cargo's drop sound, 'sounds/none.wav', does not exist; it stays silent")]
    [InlineData("cargo request missing", false, "The 'cs' request for cargo kind 'apple', 'voices/cs/none.ogg', does not exist")]
    [InlineData("voice key unknown", false, "The train's voiceIntro is 'no-such-line', which is not a line of voices/voices.json; it stays silent")]
    [InlineData("depot voice unknown", false, "The voice of the signal at node ")]
    public void A_file_named_wrongly_is_a_problem_or_a_warning_by_whether_the_game_can_do_without_it(string breakage, bool problem, string expected)
    {
        var level = Meadow();
        // The key must be one of Namers; a misspelt row fails here with a missing key before
        // anything is checked.
        Namers[breakage](level);
        var (problems, warnings) = LevelValidator.Check(level);
        if (problem)
        {
            Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
            // The other list must be empty, so a single wrong name is reported on one side only
            // and has no further effects.
            Assert.Empty(warnings);
        }
        else
        {
            // Warnings carry a prefix that the rows leave out, so it is put in front here. The row
            // for the music is looked for as 'Warning: The train's music sound, ...'.
            Assert.Contains(warnings, w => w.StartsWith(LevelValidator.WarningPrefix + expected, StringComparison.Ordinal));
            Assert.Empty(problems);
        }
    }

    /// <summary>
    /// One case for each level in LevelChoice.Shipped, so a level added to that list is checked
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Shipped() => new(LevelChoice.Shipped);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_shipped_level_names_only_files_that_are_there(string name)
    {
        var (problems, warnings) = LevelValidator.Check(Level.Load(Level.FolderOf(name))!);
        Assert.Empty(problems);
        // Stricter than being playable: a shipped level that lacks only an optional sound would
        // still be built, but it fails here.
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_level_with_warnings_is_built_and_they_are_logged_as_warnings()
    {
        var level = Meadow();
        // Two changes of different kinds are made to the same level, a picture and a sound, to see
        // that one warning does not hide the other.
        Namers["scenery missing"](level);
        Namers["music missing"](level);
        using var host = new HeadlessHost();
        MeadowScene.Load(host, level);
        // Keeps only entries logged at warning level, so the same text logged as an error would
        // not be accepted.
        var logged = host.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Contains(logged, t => t.Contains("Scenery piece 3's picture", StringComparison.Ordinal));
        Assert.Contains(logged, t => t.Contains("The train's music sound", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_without_a_picture_it_cannot_be_played_without_is_not_built()
    {
        var level = Meadow();
        Namers["locomotive missing"](level);
        using var host = new HeadlessHost();
        // Called directly and not through a scene, since the returned value is what is tested. The
        // host is made first because its log is where the refusal is read from.
        Assert.Null(LevelBuilder.Build(level, VoiceLanguage.English));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("The locomotive's picture", StringComparison.Ordinal));
    }

    [Fact]
    public void The_editors_list_shows_the_warnings_and_they_do_not_keep_the_level_from_play()
    {
        using var e = new EditorDriver(copyOf: "meadow");
        // The copy starts with an empty list, so the one entry found later must come from the
        // change made below.
        Assert.Empty(e.Editor.Problems);
        e.Doc.File.train.music = "music/none.ogg";
        // The document is changed directly and not through an editing action, so the editor is
        // told to check it again before its list is read.
        e.Editor.Refresh();
        var shown = Assert.Single(e.Editor.Problems);
        Assert.True(shown.IsWarning);
        Assert.StartsWith("Warning: The train's music sound, 'music/none.ogg', does not exist", shown.Text, StringComparison.Ordinal);
        // Validate gives back problems without the warnings, so an empty result here, next to the
        // warning shown above, means that the level may still be played.
        Assert.Empty(LevelValidator.Validate(e.Session.Level()));
    }
}
