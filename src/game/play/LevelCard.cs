using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A level's picture card in the home scene. It is a play button (the <see cref="Button"/> on the same object
/// starts the game); this part, stepped just before it, first makes its level the chosen one and switches the
/// other cards off, so one press starts one level and one fade. The last chosen card wears a golden frame, and
/// none does before a level has been played.
/// </summary>
public sealed class LevelCard : Component
{
    public string level = "";

    /// <summary>The golden frame behind the card, shown on the chosen one.</summary>
    public SpriteRenderer? chosen;

    private readonly UserInput userInput = new();
    private readonly List<LevelCard> cards = new();
    private BoxCollider2D? area;

    protected override void Awake() => area = GetComponent<BoxCollider2D>();

    protected override void Start() => FindObjectsOfType(cards);

    protected override void Update()
    {
        if (chosen != null) chosen.Enabled = LevelChoice.AnyPlayed && LevelChoice.Current == level;
        if (area == null || !area.Enabled || !userInput.Press(GameObject)) return;
        LevelChoice.Current = level;
        for (int i = 0; i < cards.Count; i++)
            if (cards[i] != this && cards[i].area != null) cards[i].area!.Enabled = false;
    }
}
