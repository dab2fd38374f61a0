/*
 * Checks the interface elements through simulated input: buttons, text fields, panels that block
 * the pointer, and keyboard focus. The constructor builds one button and one text field and steps
 * a frame; tests then move the mouse or queue keys and characters, and step the host so that the
 * elements handle them. Mouse positions are window pixels counted from the bottom, whereas anchors
 * count from the top and sizes are in canvas units, two thirds of a pixel each.
 */
using System.Numerics;

namespace Whistlestop.Engine.Tests;

public class UITests : IDisposable
{
    private readonly HeadlessHost host = new();
    private UIButton button = null!;
    private UIInputField field = null!;
    private int clicks;

    public UITests()
    {
        host.Scene("Only", () =>
        {
            // On a 1280 × 720 window the 1920 × 1080 canvas is scaled by 2/3: the button spans x 540..740, y 310..410 (bottom-left origin).
            button = new GameObject("Button").AddComponent<UIButton>();
            button.Size = new Vector2(300, 150);
            button.OnClick = () => clicks++;
            field = new GameObject("Field").AddComponent<UIInputField>();
            field.Anchor = new Vector2(0.5f, 0.1f);
            field.Size = new Vector2(600, 90);
            field.Placeholder = "Jméno";
            field.CharacterLimit = 5;
        });
        SceneManager.LoadScene(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Press, move and release each get their own frame, so the button sees the pointer travel
    /// while the mouse is held.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        host.MoveMouse(from);
        host.HoldMouse(true);
        host.Step();
        host.MoveMouse(to);
        host.Step();
        host.HoldMouse(false);
        host.Step();
    }

    /// <summary>
    /// The second row presses and releases near opposite corners, still inside. The next two have
    /// only one end on the button, and the last lies 10 pixels below its lower edge at 310.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 640, 360, 1)]
    [InlineData(545, 315, 735, 405, 1)]
    [InlineData(640, 360, 900, 360, 0)]
    [InlineData(900, 360, 640, 360, 0)]
    [InlineData(640, 300, 640, 300, 0)]
    public void A_button_calls_its_handler_when_a_press_that_began_on_it_is_released_on_it(float x0, float y0, float x1, float y1, int expected)
    {
        Drag(new Vector2(x0, y0), new Vector2(x1, y1));

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_tap_works_like_a_click_and_a_button_that_is_not_interactable_calls_nothing()
    {
        host.SetTouches(new Touch(0, new Vector2(640, 360), TouchPhase.Began));
        // The touch is held for two frames and lifted in a third, which must still count as one
        // click.
        host.Step(2);
        host.SetTouches(new Touch(0, new Vector2(640, 360), TouchPhase.Ended));
        host.Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.MoveMouse(new Vector2(640, 360));
        host.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_text_field_shows_its_placeholder_takes_typing_once_focused_and_masks_a_password()
    {
        Assert.Equal("Jméno", field.DisplayText);
        // Nothing has the focus yet, so this character must be lost and not kept for later.
        World.Current.Input.TypeChar('x');
        host.Step();
        Assert.Equal("", field.Text);

        // The interface lays out from the top: 0.1 down the screen is y 648 from the bottom.
        host.MoveMouse(new Vector2(640, 648));
        host.Click();
        string? submitted = null;
        field.OnSubmit = t => submitted = t;
        // Six characters meet the limit of 5, so the exclamation mark is dropped; the tab
        // character must not show up in the text either.
        foreach (char c in "Žofie!") World.Current.Input.TypeChar(c);
        World.Current.Input.TypeChar('\t');
        host.Step();
        Assert.Equal("Žofie", field.DisplayText);

        World.Current.Input.PressKey(Key.Backspace);
        host.Step();
        World.Current.Input.PressKey(Key.Enter);
        host.Step();
        Assert.Equal("Žofi", submitted);

        field.IsPassword = true;
        // One bullet for each of the four characters left after the backspace. Only the display is
        // masked.
        Assert.Equal("••••", field.DisplayText);
        Assert.False(field.ShowsPlaceholder);
    }

    [Fact]
    public void Tab_moves_the_keys_to_the_next_field_in_the_same_frame_and_the_rest_of_the_frame_stays_with_the_old_one()
    {
        var second = new GameObject("Second").AddComponent<UIInputField>();
        second.Anchor = new Vector2(0.5f, 0.3f);
        second.Size = new Vector2(600, 90);
        second.IsPassword = true;
        // The two fields point at each other, so a second Tab brings the focus back to the first.
        field.Next = second;
        second.Next = field;
        host.Step();
        host.MoveMouse(new Vector2(640, 648));
        host.Click();

        var input = World.Current.Input;
        foreach (char c in "ab") input.TypeChar(c);
        input.PressKey(Key.Tab);
        host.Step();
        // The focus has already moved at the end of this frame, yet the letters typed in it belong
        // to the field that had the focus when it began.
        Assert.Equal(("ab", false, true), (field.Text, field.IsFocused, second.IsFocused));
        Assert.Equal("", second.Text);

        foreach (char c in "ř1") input.TypeChar(c);
        host.Step();
        input.PressKey(Key.Tab);
        host.Step();
        input.TypeChar('c');
        host.Step();
        // The c is added to the ab left from before: regaining the focus does not clear the text.
        Assert.Equal(("abc", "ř1", true, false), (field.Text, second.Text, field.IsFocused, second.IsFocused));
        Assert.Equal("••", second.DisplayText);
    }

    [Fact]
    public void A_field_without_a_next_one_keeps_the_focus_on_tab_and_backspace_removes_a_whole_emoji()
    {
        host.MoveMouse(new Vector2(640, 648));
        host.Click();
        var input = World.Current.Input;
        input.TypeChar('a');
        // An emoji beyond the 16-bit range takes two chars, a surrogate pair. Backspace has to
        // remove both, since half a pair is not valid text.
        input.TypeChar('\uD83D');
        input.TypeChar('\uDE82');
        input.PressKey(Key.Tab);
        host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal("a\uD83D\uDE82", field.Text);

        input.PressKey(Key.Backspace);
        host.Step();
        Assert.Equal("a", field.Text);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    public void Only_a_shown_blocking_panel_takes_the_pointer_and_only_where_it_lies(bool blocks, bool shown, bool inside, bool expected)
    {
        var panel = new GameObject("Panel").AddComponent<UIImage>();
        panel.Anchor = new Vector2(1f, 0.5f);
        // With pivot and anchor both at the right edge the panel grows leftwards: 600 canvas units
        // are 400 pixels, so it covers x 880 to 1280.
        panel.Pivot = new Vector2(1f, 0.5f);
        panel.Size = new Vector2(600, 1080);
        panel.BlocksPointer = blocks;
        panel.GameObject.SetActive(shown);

        // The panel covers the right 400 pixels of the 1280 wide window.
        Assert.Equal(expected, UIElement.IsPointerBlocked(new Vector3(inside ? 1100 : 700, 360, 0)));
    }

    [Fact]
    public void While_a_field_has_the_keyboard_letter_keys_and_escape_are_its_own_and_escape_gives_them_back()
    {
        var input = World.Current.Input;
        input.PressKey(Key.M);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.M));

        host.MoveMouse(new Vector2(640, 648));
        host.Click();
        input.PressKey(Key.M);
        input.PressKey(Key.Enter);
        input.TypeChar('m');
        host.Step();
        // The letter is hidden from the game's own key queries while the field takes it as text,
        // but Enter still gets through.
        Assert.Equal((false, true, "m"), (Input.GetKeyDown(Key.M), Input.GetKeyDown(Key.Enter), field.Text));

        input.PressKey(Key.Escape);
        host.Step();
        // The press that ends the focus is used up by the field, so the game does not see it as
        // well; the next Escape reaches it.
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(field.IsFocused);
        input.PressKey(Key.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));

        // A focused field that is hidden holds nothing.
        field.Focus();
        field.GameObject.SetActive(false);
        // The field is hidden without being told to give up its focus, and the key must reach the
        // game all the same.
        input.PressKey(Key.M);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.M));
    }

    /// <summary>
    /// With no blocking, a press in the middle reaches both the button and the answer lying over
    /// it. Blocking on top stops the button but spares the answer, which is a child of the
    /// question.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 1)]
    [InlineData(true, false, 1, 1)]
    [InlineData(true, true, 0, 1)]
    public void A_question_drawn_over_everything_takes_presses_from_what_lies_under_it_but_not_from_its_own_answers(
        bool onTop, bool blocks, int underneath, int answers)
    {
        var question = new GameObject("Question").AddComponent<UIImage>();
        // Far larger than the canvas, so it covers the whole window, the field included.
        question.Size = new Vector2(100_000, 100_000);
        question.OnTop = onTop;
        question.BlocksPointer = blocks;
        int answered = 0;
        var answer = new GameObject("Answer", question.Transform).AddComponent<UIButton>();
        answer.Size = new Vector2(300, 150);
        answer.OnClick = () => answered++;
        host.Step();

        host.MoveMouse(new Vector2(640, 360));
        host.Click();
        Assert.Equal((underneath, answers), (clicks, answered));

        // A field under the question cannot be focused either.
        host.MoveMouse(new Vector2(640, 648));
        host.Click();
        // The field follows the same rule as the button: it can be focused only where presses get
        // through.
        Assert.Equal(underneath == 1, field.IsFocused);
    }
}
