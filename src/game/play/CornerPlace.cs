using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// Keeps a corner button a fingertip wide in a low window: every frame it lays its picture and press area out at
/// <see cref="Menus.CornerSize"/>, the <see cref="place"/>-th from the corner along the top.
/// </summary>
public sealed class CornerPlace : Component
{
    public int place;

    private readonly List<UIElement> parts = new();

    protected override void Awake() => GameObject.GetComponents(parts);

    protected override void Update()
    {
        float size = Menus.CornerSize;
        var offset = new Vector2(Menus.Margin + place * (size + Menus.Gap), Menus.Margin);
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Size = new Vector2(size, size);
            parts[i].Offset = offset;
        }
    }
}
