namespace Whistlestop.Engine.Raylib.Tests;

/// <summary>
/// The glyphs made ahead are for the largest text the interface holds, a closed menu's too: a text left out of the
/// measure would have its glyphs rasterized in the frame that first shows it.
/// </summary>
public class LargestTextTests
{
    [Fact]
    public void The_largest_text_counts_texts_and_fields_hidden_or_shown_and_goes_with_them()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0f, RaylibHost.LargestText(UIElement.All));

        var shown = new GameObject("Title").AddComponent<UIText>();
        shown.FontSize = 46f;
        var field = new GameObject("Nick").AddComponent<UIInputField>();
        field.FontSize = 52f;
        new GameObject("Picture").AddComponent<UIImage>();
        Assert.Equal(52f, RaylibHost.LargestText(UIElement.All));

        var closed = new GameObject("Closed card");
        var digit = new GameObject("Digit", closed.Transform).AddComponent<UIText>();
        digit.FontSize = 96f;
        closed.SetActive(false);
        Assert.Equal(96f, RaylibHost.LargestText(UIElement.All));

        closed.Destroy();
        host.Step();
        Assert.Equal(52f, RaylibHost.LargestText(UIElement.All));
    }
}
