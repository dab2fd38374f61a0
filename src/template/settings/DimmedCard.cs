using System.Numerics;
using Whistlestop.Engine;

namespace Brimvale.Settings;

/// <summary>
/// A card for grown-ups over a dimmed screen that takes every tap: the parents' gate and the parents' settings are
/// built on it. The dim's button is the tap beside the card.
/// </summary>
public static class DimmedCard
{
    public static (UIButton Beside, UIImage Card) Add(GameObject panel, string dimPicture, Color dimColor, Vector2 cardSize)
    {
        var dim = panel.AddComponent<UIImage>();
        dim.Texture = Assets.Texture(dimPicture);
        dim.Color = dimColor;
        dim.Size = new Vector2(100_000f, 100_000f);
        dim.BlocksPointer = true;
        dim.OnTop = true;
        var beside = panel.AddComponent<UIButton>();
        beside.Size = dim.Size;

        var card = new GameObject("Card", panel.Transform).AddComponent<UIImage>();
        card.Size = cardSize;
        card.Color = new Color(0.97f, 0.96f, 0.92f);
        card.Roundness = 0.06f;
        card.BlocksPointer = true;
        return (beside, card);
    }
}
