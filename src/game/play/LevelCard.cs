using System.Numerics;
using Brimvale.Settings;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// A level's picture card in the home scene. A shipped level's card is a play button (the <see cref="Button"/> on
/// the same object starts the game); this part, stepped just before it, first makes its level the chosen one and
/// switches the other cards off, so one press starts one level and one fade. The last chosen card wears a golden
/// frame, and none does before a level has been played.
/// <para>
/// The card of a level made at home (<see cref="holds"/>) has no such button: it grows under the pointer and starts
/// its level when the press ends on it, so that a press held for <see cref="HoldSeconds"/> can instead ask the
/// parents' gate and then open the level in the editor (<see cref="edit"/>), starting nothing.
/// </para>
/// </summary>
public sealed class LevelCard : Component
{
    public const float HoldSeconds = 1f;

    private static readonly Vector3 Grown = new(1.1f, 1.1f, 0f);
    private static readonly Vector3 Normal = new(1f, 1f, 0f);

    public string level = "";

    /// <summary>The golden frame behind the card, shown on the chosen one.</summary>
    public SpriteRenderer? chosen;

    /// <summary>A card of a level made at home: it starts on release, and a long press is the grown-ups'.</summary>
    public bool holds;

    /// <summary>What a long press does once the gate is passed: opens the level in the editor; none where there is no editor.</summary>
    public Action? edit;

    private readonly UserInput userInput = new();
    private readonly List<LevelCard> cards = new();
    private BoxCollider2D? area;
    private Home? home;
    private float heldFor = -1f;
    private bool overWhileHeld;

    /// <summary>Whether a press on the card is held down now.</summary>
    public bool IsHeld => heldFor >= 0f;

    protected override void Awake()
    {
        area = GetComponent<BoxCollider2D>();
        home = GetComponentInParent<Home>();
    }

    protected override void Update()
    {
        if (chosen != null) chosen.Enabled = LevelChoice.AnyPlayed && LevelChoice.Current == level;
        if (area == null || !area.Enabled)
        {
            heldFor = -1f;
            if (holds) Transform.LocalScale = Normal;
            return;
        }
        if (!holds)
        {
            if (userInput.Press(GameObject)) Choose();
            return;
        }
        bool over = userInput.Rollover(GameObject);
        Transform.LocalScale = over || IsHeld ? Grown : Normal;
        if (userInput.Press(GameObject))
        {
            heldFor = 0f;
            overWhileHeld = true;
            return;
        }
        if (!IsHeld) return;
        // A finger's last frame may come without its touch: where it was last seen counts.
        if (Input.TouchCount > 0 || !userInput.IsMobile()) overWhileHeld = over;
        if (Released())
        {
            heldFor = -1f;
            if (!overWhileHeld) return;
            Choose();
            home?.ButtonClick();
            area.Enabled = false;
            return;
        }
        heldFor += Time.DeltaTime;
        if (heldFor < HoldSeconds) return;
        // The press is the grown-ups' now: it starts nothing when it ends.
        heldFor = -1f;
        if (edit is { } open) ParentsGate.Ask(open);
    }

    private bool Released() => userInput.IsMobile()
        ? Input.TouchCount == 0 || Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled
        : !Input.GetMouseButton(0);

    private void Choose()
    {
        LevelChoice.Current = level;
        FindObjectOfType<LevelPages>()?.Freeze();
        // Cards on another page too: none may start a second level during the fade.
        FindObjectsOfType(cards, includeInactive: true);
        for (int i = 0; i < cards.Count; i++)
            if (cards[i] != this && cards[i].GetComponent<BoxCollider2D>() is { } other) other.Enabled = false;
    }
}
