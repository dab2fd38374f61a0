using System.Numerics;
using Brimvale;
using Brimvale.Data;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The pieces the scenes share: the camera on the 16 × 9 design frame, the fade overlay, and the two singletons that
/// come with every scene that needs them (a copy arriving with a later scene gives way to the first).
/// </summary>
public static class SceneKit
{
    /// <summary>Half the design frame's height, so the whole frame fits a 16 × 9 window.</summary>
    public const float ViewHalfHeight = 4.5f;

    /// <summary>The strips cover every picture of the map.</summary>
    public const int StripOrder = 1000;

    public const string StripPicture = "pictures/ui/strip.png";

    /// <summary>White; the fade tints it.</summary>
    public const string OverlayPicture = "pictures/ui/overlay.png";

    // Large enough to cover any window in the canvas's reference pixels.
    private static readonly Vector2 CoverSize = new(100_000f, 100_000f);

    public static Camera AddCamera(Color background)
    {
        var go = new GameObject("Main Camera");
        go.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.OrthographicSize = ViewHalfHeight;
        camera.Background = background;
        return camera;
    }

    /// <summary>The safe frame with its two cover strips: unit squares standing on the frame's edge and reaching outwards.</summary>
    public static SafeFrame AddSafeFrame()
    {
        var picture = Assets.Texture(StripPicture);
        var go = new GameObject("SafeFrame");
        var frame = go.AddComponent<SafeFrame>();
        for (int i = 0; i < 2; i++)
        {
            var strip = new GameObject("Strip " + (i + 1), go.Transform).AddComponent<SpriteRenderer>();
            strip.Texture = picture;
            strip.Size = Vector2.One;
            strip.Pivot = new Vector2(0.5f, 0f);
            strip.SortingOrder = StripOrder;
        }
        return frame;
    }

    /// <summary>
    /// The app root with the client hub, set up from the app settings. Its set-up initialises the client and raises
    /// INIT, so whatever listens for INIT must sit before it in the scene.
    /// </summary>
    public static Tumbi AddAppRoot()
    {
        // This build runs on the desktop, which has no web container around it: it addresses the portal as a phone
        // build does, with absolute addresses, and answers the container's calls locally.
        return TumbiPrefab.Build(AppSettings.Current, Tumbi.TargetPlatform.MOBILE);
    }

    /// <summary>The mixer with one channel object for each kind of sound.</summary>
    public static Speaker AddSpeaker()
    {
        var go = new GameObject("Speaker");
        var speaker = go.AddComponent<Speaker>();
        for (var kind = Speaker.Track.Music; kind <= Speaker.Track.Engine; kind++)
        {
            var channel = new GameObject(kind.ToString(), go.Transform);
            channel.AddComponent<AudioSource>();
            channel.AddComponent<Track>().track = kind;
        }
        return speaker;
    }

    /// <summary>The scene's fade overlay, clear until a fade starts; last in the scene so it draws over everything.</summary>
    public static Transition AddTransition()
    {
        var go = new GameObject("Transition");
        var transition = go.AddComponent<Transition>();
        var overlay = new GameObject("Overlay", go.Transform).AddComponent<UIImage>();
        overlay.Texture = Assets.Texture(OverlayPicture);
        overlay.Size = CoverSize;
        // A plain white picture tinted black: wholly black, it hides the scene, which is then not painted under it.
        overlay.Opaque = true;
        // Over the menus that survive loads as well: the settings bar fades with the scene.
        overlay.OnTop = true;
        return transition;
    }

    /// <summary>A picture of a given size in design units; a higher order draws on top.</summary>
    public static SpriteRenderer AddPicture(string name, Transform parent, string texture, Vector3 position, Vector2 size, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Texture = Assets.Texture(texture);
        sprite.Size = size;
        sprite.SortingOrder = order;
        return sprite;
    }
}
