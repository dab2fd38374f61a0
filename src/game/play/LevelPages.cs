using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The home scene's level cards, <see cref="PerPage"/> at a time: the shipped levels first, then the levels made at
/// home. While there is more than one page, a round arrow in each bottom corner turns to the page before or after
/// (it shows only where there is one), a fingertip wide in any window like the corner buttons. The page first shown
/// is the one with the chosen level's card; once a card is pressed the pages no longer turn.
/// </summary>
public sealed class LevelPages : Component
{
    public const int PerPage = 3;
    public const string NextPicture = "pictures/ui/page-next.png";
    public const string BackPicture = "pictures/ui/page-back.png";

    /// <summary>The cards in the order offered.</summary>
    public LevelCard[] cards = [];

    /// <summary>Where the middle of the row of cards is, and how far apart the cards stand, in the home scene's units.</summary>
    public float rowY;

    public float apart = 4.6f;

    public UIButton? back;
    public UIButton? next;
    public AudioClip? click;

    private readonly List<UIElement> parts = new();

    public int Page { get; private set; }

    /// <summary>A card has been pressed: its level is starting, and no other card may show.</summary>
    public bool Frozen { get; private set; }

    public void Freeze() => Frozen = true;

    public int PageCount => Math.Max(1, (cards.Length + PerPage - 1) / PerPage);

    protected override void Start()
    {
        if (back != null) back.OnClick = () => Turn(-1);
        if (next != null) next.OnClick = () => Turn(1);
        int chosen = Array.FindIndex(cards, c => c.level == LevelChoice.Current);
        Show(Math.Max(0, chosen) / PerPage);
    }

    protected override void Update() => Layout();

    private void Layout()
    {
        Place(back, new Vector2(0f, 1f), new Vector2(Menus.Margin, -Menus.Margin));
        Place(next, new Vector2(1f, 1f), new Vector2(-Menus.Margin, -Menus.Margin));
    }

    /// <summary>Turns <paramref name="by"/> pages on (back when negative), when there is such a page and no card has been pressed.</summary>
    public void Turn(int by)
    {
        int to = Page + by;
        if (to < 0 || to >= PageCount || Frozen) return;
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, click);
        Show(to);
    }

    private void Show(int page)
    {
        Page = page;
        int first = page * PerPage;
        int shown = Math.Min(PerPage, cards.Length - first);
        for (int i = 0; i < cards.Length; i++)
        {
            bool on = i >= first && i < first + shown;
            cards[i].GameObject.SetActive(on);
            if (on) cards[i].Transform.LocalPosition = new Vector3((i - first - (shown - 1) / 2f) * apart, rowY, 0f);
        }
        back?.GameObject.SetActive(page > 0);
        next?.GameObject.SetActive(page < PageCount - 1);
        // In its corner at once: an arrow shown with its default place would lie over the cards until the next frame.
        Layout();
    }

    // Kept a fingertip wide as the window changes, in a bottom corner.
    private void Place(UIButton? button, Vector2 corner, Vector2 offset)
    {
        if (button == null || !button.GameObject.ActiveSelf) return;
        float size = Menus.CornerSize;
        parts.Clear();
        button.GameObject.GetComponents(parts);
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Anchor = corner;
            parts[i].Pivot = corner;
            parts[i].Offset = offset;
            parts[i].Size = new Vector2(size, size);
        }
    }

    /// <summary>The two arrows, hidden until a page is shown that has one.</summary>
    public static (UIButton Back, UIButton Next) AddArrows()
    {
        return (Arrow("Back a page", BackPicture), Arrow("On a page", NextPicture));
    }

    private static UIButton Arrow(string name, string picture)
    {
        var go = new GameObject(name);
        var image = go.AddComponent<UIImage>();
        image.Texture = Assets.Texture(picture);
        image.BlocksPointer = true;
        var button = go.AddComponent<UIButton>();
        go.SetActive(false);
        return button;
    }
}
