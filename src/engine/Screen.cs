namespace Whistlestop.Engine;

/// <summary>Static access to the current world's screen size in pixels, which its host sets every frame.</summary>
public static class Screen
{
    public static int Width
    {
        get => World.CurrentOrNull?.ScreenWidth ?? WorldDefaults.ScreenWidth;
        set => World.Current.ScreenWidth = value;
    }

    public static int Height
    {
        get => World.CurrentOrNull?.ScreenHeight ?? WorldDefaults.ScreenHeight;
        set => World.Current.ScreenHeight = value;
    }
}
