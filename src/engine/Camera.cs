using System.Numerics;

namespace Whistlestop.Engine;

/// <summary>
/// An orthographic camera looking down the depth axis. <see cref="OrthographicSize"/> is half the view's height
/// in world units; the aspect comes from the screen.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = new(0.55f, 0.78f, 0.45f, 1f);

    public float Aspect => Screen.Height <= 0 ? 1f : (float)Screen.Width / Screen.Height;

    /// <summary>The first enabled camera of the loaded scenes.</summary>
    public static Camera? Main
    {
        get
        {
            var world = World.Current;
            var main = world.Unique<Camera>();
            if (main != null && main.IsActiveAndEnabled) return main;
            main = FindObjectOfType<Camera>();
            if (main != null) world.SetUnique(main);
            return main;
        }
    }

    /// <summary>Half the view's size in world units (x: half width, y: half height).</summary>
    public Vector2 HalfExtents => new(OrthographicSize * Aspect, OrthographicSize);

    /// <summary>Screen pixels (origin bottom-left) to world; z is kept as the camera's z plus the given depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.Position;
        float h = Screen.Height <= 0 ? 1 : Screen.Height;
        float w = Screen.Width <= 0 ? 1 : Screen.Width;
        float x = c.X + (screen.X / w * 2f - 1f) * OrthographicSize * Aspect;
        float y = c.Y + (screen.Y / h * 2f - 1f) * OrthographicSize;
        return new Vector3(x, y, c.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        float x = ((world.X - c.X) / (OrthographicSize * Aspect) + 1f) / 2f * Screen.Width;
        float y = ((world.Y - c.Y) / OrthographicSize + 1f) / 2f * Screen.Height;
        return new Vector3(x, y, world.Z - c.Z);
    }
}
