using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>The home scene's play button: grows under the pointer, and starts the game on its first press only.</summary>
public sealed class Button : Component
{
    private static readonly Vector3 Grown = new(1.1f, 1.1f, 0f);
    private static readonly Vector3 Normal = new(1f, 1f, 0f);

    public Texture? imageDefault;

    private Home? home;
    private UserInput userInput = null!;
    private BoxCollider2D? boxCollider;
    private SpriteRenderer? spriteRenderer;

    protected override void Awake()
    {
        home = GetComponentInParent<Home>();
        userInput = new UserInput();
        boxCollider = GetComponent<BoxCollider2D>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.Texture = imageDefault;
    }

    protected override void Update()
    {
        Transform.LocalScale = userInput.Rollover(GameObject) ? Grown : Normal;
        if (!userInput.Press(GameObject)) return;
        home?.ButtonClick();
        // Pressable once: with its collider off the button no longer answers, nor grows.
        if (boxCollider != null) boxCollider.Enabled = false;
    }
}
