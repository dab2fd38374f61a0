/*
 * Checks the question that stands between the menu button and the account panel: what opens it,
 * what passes it and what closes it again. The constructor brings the home scene to rest and
 * empties its events, so a test starts from a closed panel and sees only what its own clicks
 * publish. Tests read the digits from the question's words with GateAnswer, or from the gate's
 * Answer, and tap the matching entries of Gate.digits. PortalHome belongs to the single test, and
 * Dispose restores the culture the constructor replaced.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Settings;
using Brimvale.Settings.Events;
using Whistlestop.Engine;
using static Brimvale.Settings.Settings;

namespace Whistlestop.Template.Tests.Settings;

/// <summary>The parents' gate before the account panel, driven with real clicks on the home scene against the real portal.</summary>
public class ParentsGateTests : IDisposable
{
    private readonly PortalHome home = new();
    private readonly CultureInfo culture = CultureInfo.CurrentUICulture;

    /// <summary>
    /// Settling matters because the menu button is disabled until the token has been answered.
    /// Clearing the events lets tests ask for an empty list, without the start's own entries.
    /// </summary>
    public ParentsGateTests()
    {
        CultureInfo.CurrentUICulture = new CultureInfo("en-GB");
        home.Start();
        Assert.True(home.Settle());
        home.Events.Clear();
    }

    public void Dispose()
    {
        home.Dispose();
        CultureInfo.CurrentUICulture = culture;
    }

    /// <summary>
    /// Looked up anew on each use, because the gate may not exist yet when a test begins. Use it
    /// only after the menu button was clicked or the scene has idled long enough.
    /// </summary>
    private static ParentsGate Gate => ParentsGate.Instance!;

    /// <summary>
    /// Gives the lowest digits that are not the right first one: for "seven, then two" Wrong(1) is
    /// [1], and for "one, then nine" it is [2]. It reads the current question, so the gate must be
    /// open.
    /// </summary>
    private static int[] Wrong(int count)
    {
        var right = GateAnswer.Read(Gate.Question);
        return Enumerable.Range(1, ParentsGate.Digits).Where(d => d != right[0]).Take(count).ToArray();
    }

    [Fact]
    public void The_menu_button_opens_the_gate_and_not_the_panel_which_opens_only_once_the_named_digits_are_tapped_in_order()
    {
        home.Click(home.MenuButton);

        Assert.True(Gate.IsOpen);
        Assert.Equal(StatusMenu.CLOSED, home.Menu.Menu);
        Assert.False(Interface.Background.body!.ActiveSelf);
        Assert.Empty(home.Events);
        var answer = GateAnswer.Read(Gate.Question);
        // Ties the words on the card to the answer the gate checks; the two could otherwise drift
        // apart unnoticed.
        Assert.Equal(Gate.Answer, answer);

        // The digits count from 1 and the array from 0, so the button for seven is digits[6].
        home.Click(Gate.digits[answer[0] - 1]);
        Assert.True(Gate.IsOpen);
        Assert.Equal(StatusMenu.CLOSED, home.Menu.Menu);
        home.Click(Gate.digits[answer[1] - 1]);

        Assert.False(Gate.IsOpen);
        Assert.Equal(StatusMenu.OPENED, home.Menu.Menu);
        Assert.Equal([(SettingsEvent.Type.MENU_OPEN, SettingsEvent.Status.OK)], home.Events);
        // Closing needs no gate.
        home.Click(home.MenuButton);
        Assert.Equal(StatusMenu.CLOSED, home.Menu.Menu);
        Assert.False(Gate.IsOpen);
        Assert.Empty(home.Host.Problems);
    }

    [Fact]
    public void The_gate_is_built_closed_while_home_idles_and_the_first_tap_opens_that_very_gate()
    {
        home.Host.Step(GateAhead.AfterFrames);
        // Kept in a variable so that the later check can tell this very object from one built by
        // the click.
        var ahead = ParentsGate.Instance;

        Assert.NotNull(ahead);
        Assert.False(ahead.IsOpen);
        Assert.Empty(home.Events);
        // Closed, it takes no press: the menu button under it still answers.
        home.Click(home.MenuButton);
        Assert.Same(ahead, ParentsGate.Instance);
        Assert.True(ahead.IsOpen);
        Assert.Equal(GateAnswer.Read(ahead.Question), ahead.Answer);
        // One gate: the tap built no second one.
        Assert.Single(UIElement.All, e => e is UIButton && e.GameObject.Name == "Digit 1");
        // A copy, so the second tap uses the same answer even if the first changes what the gate
        // holds.
        var answer = ahead.Answer.ToArray();
        home.Click(ahead.digits[answer[0] - 1]);
        home.Click(ahead.digits[answer[1] - 1]);
        Assert.Equal(StatusMenu.OPENED, home.Menu.Menu);
        Assert.Empty(home.Host.Problems);
    }

    /// <summary>What a child might do at the gate: each closes it quietly, and the panel stays shut.</summary>
    public static TheoryData<string> Misses => new() { "a wrong first digit", "the right first digit, then a wrong one", "the two digits the wrong way round", "a tap beside the card", "Escape" };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_wrong_answer_closes_the_gate_quietly_and_the_panel_does_not_open(string miss)
    {
        home.Click(home.MenuButton);
        var answer = Gate.Answer.ToArray();
        // Counted once the gate is open, so a sound made by opening it does not matter; any call
        // after this breaks the "quietly".
        int calls = home.Host.Audio.Calls.Count;
        switch (miss)
        {
            case "a wrong first digit":
                home.Click(Gate.digits[Wrong(1)[0] - 1]);
                break;
            case "the right first digit, then a wrong one":
                home.Click(Gate.digits[answer[0] - 1]);
                // Picks the lowest digit that is not the right second one. It may repeat the
                // first: for "one, then nine" this taps 1 twice.
                home.Click(Gate.digits[Enumerable.Range(1, 9).First(d => d != answer[1]) - 1]);
                break;
            case "the two digits the wrong way round":
                home.Click(Gate.digits[answer[1] - 1]);
                home.Click(Gate.digits[answer[0] - 1]);
                break;
            case "a tap beside the card":
                home.Host.MoveMouse(new Vector2(30, 30));
                home.Host.Click();
                break;
            case "Escape":
                // A key press is only queued here; the step after it lets the scene react.
                World.Current.Input.PressKey(Key.Escape);
                home.Host.Step();
                break;
        }

        Assert.False(Gate.IsOpen, miss);
        Assert.Equal(StatusMenu.CLOSED, home.Menu.Menu);
        Assert.Empty(home.Events);
        Assert.Equal(calls, home.Host.Audio.Calls.Count);
        // The next try asks anew and can be passed.
        home.OpenPanel();
    }

    [Fact]
    public void A_tap_on_the_card_between_the_digits_keeps_the_gate_open()
    {
        home.Click(home.MenuButton);
        home.Click(Gate.question!);

        Assert.True(Gate.IsOpen);
    }

    [Fact]
    public void Every_opening_asks_a_new_question_over_a_new_layout_of_all_nine_digits()
    {
        var questions = new List<string>();
        var layouts = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            home.Click(home.MenuButton);
            questions.Add(Gate.Question);
            var answer = GateAnswer.Read(Gate.Question);
            Assert.Equal(2, answer.Length);
            Assert.NotEqual(answer[0], answer[1]);
            var places = Gate.digits.Select(d => d.Offset).ToArray();
            // Nine different places mean that no digit lies on top of another.
            Assert.Equal(ParentsGate.Digits, places.Distinct().Count());
            // Each digit's face and its button stand together.
            Assert.All(Gate.digits, d => Assert.Equal(d.Offset, d.GetComponent<UIImage>()!.Offset));
            layouts.Add(string.Join(";", places));
            // Closed from code, so the next click on the menu button opens it with a new question.
            Gate.Close();
        }

        for (int i = 1; i < questions.Count; i++) Assert.NotEqual(questions[i - 1], questions[i]);
        // Questions may recur, only not twice in a row: two different digits out of nine make 72
        // questions. Hence a bound well below 30, and the list in the message for when it fails.
        Assert.True(questions.Distinct().Count() > 15, string.Join(" | ", questions));
        Assert.True(layouts.Count > 25);
    }

    [Theory]
    [InlineData("cs-CZ", "Pro dospělé: klepněte na číslo sedm a potom na číslo dva.", 7, 2)]
    [InlineData("en-US", "For grown-ups: tap the number seven, then the number two.", 7, 2)]
    [InlineData("de-DE", "For grown-ups: tap the number one, then the number nine.", 1, 9)]
    public void The_question_is_written_in_the_systems_language_with_the_digits_in_words(string name, string text, int first, int second)
    {
        CultureInfo.CurrentUICulture = new CultureInfo(name);
        Assert.Equal(text, GateTexts.Current.Ask(first, second));
        // Reads the sentence back. The digits come in the order of the text, so "seven ... two"
        // gives [7, 2], though the search itself looks for two before seven.
        Assert.Equal([first, second], GateAnswer.Read(text));
    }
}
