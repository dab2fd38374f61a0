using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The last picture of one side of F5, held on the screen while the other is built underneath, as the home scene's
/// game is built under a fade wholly black. Into the game: the level's objects in the frame that builds the scene,
/// the play aids in the next, and in the one after that the world, standing still, is drawn under the picture (the
/// host paints only the picture over the whole screen), so its pictures are up when it is first shown. The picture
/// then goes and the train sets off. Back to the editor: the editor is built in the first frame, checks and draws
/// the level in the next, and its world is drawn under the picture in the third. No frame builds, sets up and first
/// paints a whole scene at once.
/// </summary>
public sealed class HeldPicture : Component
{
    /// <summary>Frames from the scene's build to the one the picture goes in.</summary>
    public const int Frames = 3;

    private Texture? picture;
    private BuiltLevel? level;
    private UIImage? image;
    private long built;

    /// <summary>Called once, in the frame the picture goes.</summary>
    public Action? dropped;

    /// <summary>Holds <paramref name="picture"/> over the screen; the aids of <paramref name="level"/>, if any, are added the next frame.</summary>
    public static HeldPicture Hold(Texture picture, BuiltLevel? level = null)
    {
        var go = new GameObject("The last picture held");
        var image = go.AddComponent<UIImage>();
        image.Texture = picture;
        // Nothing under it shows, so the host paints it alone.
        image.Opaque = true;
        image.OnTop = true;
        var held = go.AddComponent<HeldPicture>();
        (held.picture, held.level, held.image, held.built) = (picture, level, image, Time.FrameCount);
        held.Fit();
        return held;
    }

    protected override void Update()
    {
        Fit();
        long age = Time.FrameCount - built;
        if (age == 1 && level != null)
        {
            // Made as a scene's build makes its objects: each gets its settings before any of their set-ups runs.
            using var batch = World.Current.Batch();
            PlayAids.Add(level);
        }
        else if (age >= Frames)
        {
            Enabled = false;
            Destroy(GameObject);
            var then = dropped;
            dropped = null;
            then?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        picture?.Free();
        picture = null;
    }

    // The whole window, in the interface's units, should it change size meanwhile.
    private void Fit()
    {
        if (image != null) image.Size = new Vector2(Screen.Width, Screen.Height) / UIElement.CanvasScale;
    }
}
