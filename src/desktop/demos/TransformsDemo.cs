/*
 * Lays out labelled copies of one picture, each varying one aspect of placement, so that an error
 * shows as a dot away from its expected spot. Build chooses the cases and Sprite makes each with
 * its dot and caption.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>
/// A check of sprite placement: pivots, rotation, flipping, and scale under a turned parent. A red dot marks
/// each object's position, where its pivot must sit.
/// </summary>
public static class TransformsDemo
{
    public static void Build()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Background = Color.FromRgb(0xE8EEF2);
        var picture = Assets.Texture("demo/locomotive.png");

        Sprite("centre pivot", picture, new Vector3(-5, 2, 0), 0f, false, new Vector2(0.5f, 0.5f), null);
        Sprite("bottom-left pivot", picture, new Vector3(0, 2, 0), 0f, false, Vector2.Zero, null);
        Sprite("flipped", picture, new Vector3(5, 2, 0), 0f, true, new Vector2(0.5f, 0.5f), null);
        Sprite("turned 30°", picture, new Vector3(-5, -2, 0), 30f, false, new Vector2(0.5f, 0.5f), null);

        var parent = new GameObject("turned parent");
        parent.Transform.Position = new Vector3(0.5f, -2, 0);
        parent.Transform.LocalRotation = -20f;
        parent.Transform.LocalScale = new Vector3(1.4f, 0.7f, 1);
        // A rate of 0 adds nothing each frame, so the parent stays at -20°.
        parent.AddComponent<Spinner>().DegreesPerSecond = 0f;
        // The position is local here: the parent's x scale of 1.4 puts the child 1.4 units from
        // it, along its turned x axis.
        Sprite("child", picture, new Vector3(1, 0, 0), 0f, false, new Vector2(0.5f, 0.5f), parent.Transform);

        // With the pivot at the middle of the bottom edge, the picture swings round that point
        // while the dot stays put.
        var spinning = Sprite("spinning", picture, new Vector3(5, -2, 0), 0f, false, new Vector2(0.5f, 0f), null);
        spinning.AddComponent<Spinner>().DegreesPerSecond = 45f;
    }

    private static GameObject Sprite(string name, Texture picture, Vector3 position, float rotation, bool flip, Vector2 pivot, Transform? parent)
    {
        var go = new GameObject(name, parent);
        if (parent == null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        var s = go.AddComponent<SpriteRenderer>();
        s.Texture = picture;
        s.Size = new Vector2(2.4f, 1.8f);
        s.Pivot = pivot;
        s.FlipX = flip;
        // A child left at the local origin, so it marks the object's position whatever the
        // sprite's pivot.
        var dot = new GameObject("pivot", go.Transform).AddComponent<ShapeRenderer>();
        dot.Size = new Vector2(0.15f, 0.15f);
        dot.Color = new Color(0.9f, 0.1f, 0.1f);
        dot.SortingOrder = 10;
        // Has no parent, so it stays upright and unscaled. It reads the world position once, so
        // the object must be placed first.
        var label = new GameObject("label").AddComponent<TextRenderer>();
        label.Transform.Position = go.Transform.Position + new Vector3(0, -1.3f, 0);
        label.Text = name;
        label.Height = 0.3f;
        label.Color = Color.FromRgb(0x23407A);
        return go;
    }
}
