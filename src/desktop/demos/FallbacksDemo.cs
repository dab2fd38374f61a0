/*
 * Builds its whole scene in one call to Build, asking Assets for a picture and a sound under paths
 * that name no real file and then using the results exactly as if they had loaded.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>What a broken install looks like: a missing picture shows as a checker, a missing sound stays silent.</summary>
public static class FallbacksDemo
{
    public static void Build()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Background = Color.FromRgb(0x404050);

        var missing = new GameObject("Missing picture").AddComponent<SpriteRenderer>();
        missing.Texture = Assets.Texture("demo/no-such-picture.png");
        missing.Size = new Vector2(3, 3);

        var source = new GameObject("Missing sound").AddComponent<AudioSource>();
        source.Clip = Assets.Clip("demo/no-such-sound.wav");
        // Played with no check on the clip, so the missing sound goes down the same path as a real
        // one.
        source.Play();

        var note = new GameObject("Note").AddComponent<UIText>();
        note.Anchor = new Vector2(0.5f, 0.85f);
        note.Size = new Vector2(1600, 200);
        note.Text = "Chybějící obrázek se ukáže jako šachovnice;\nchybějící zvuk mlčí.";
        note.Color = Color.White;
    }
}
