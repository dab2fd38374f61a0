using System.Numerics;
using Brimvale;
using Brimvale.Animation;
using Whistlestop.Engine;

namespace Game;

/// <summary>The first scene: the maker's jingle, which moves on to the home scene by itself or on a tap.</summary>
public static class IntroScene
{
    public const string BackgroundPicture = "pictures/intro/background.png";
    public const string LogoPicture = "pictures/intro/logo.png";
    public const string TrainPictures = "pictures/intro/train-{0}.png";
    public const int TrainPictureCount = 6;
    public const string JingleSound = "sounds/jingle.wav";

    /// <summary>The intro's pictures that no other scene shows: freed once it is over (it plays once a run).</summary>
    public static readonly string[] OwnPictures = [BackgroundPicture, LogoPicture];

    /// <summary>Every picture the intro shows: decoded while the window opens.</summary>
    public static string[] Pictures =>
        [BackgroundPicture, LogoPicture, .. Enumerable.Range(0, TrainPictureCount).Select(i => string.Format(null, TrainPictures, i)), SceneKit.OverlayPicture];

    public static void Build()
    {
        SceneKit.AddCamera(new Color(1f, 0.97f, 0.9f));
        new GameObject("TumbiStartup").AddComponent<TumbiStartup>();

        var root = new GameObject("Jingle");
        root.AddComponent<Jingle>();
        var sound = Assets.Clip(JingleSound);
        root.AddComponent<AudioSource>().Clip = sound;
        SceneKit.AddPicture("Background", root.Transform, BackgroundPicture, Vector3.Zero, new Vector2(16f, 9f), 0);

        var animated = new GameObject("Animation", root.Transform);
        var animator = animated.AddComponent<Animator>();
        var relay = animated.AddComponent<JingleAnimation>();
        var motion = animated.AddComponent<IntroMotion>();
        motion.logo = SceneKit.AddPicture("Logo", animated.Transform, LogoPicture, new Vector3(0f, 1.3f, 0f), new Vector2(10.211f, 3.594f), 1).Transform;
        motion.train = SceneKit.AddPicture("Train", animated.Transform, string.Format(null, TrainPictures, 0), new Vector3(-11f, -2.6f, 0f), new Vector2(5.938f, 2.344f), 2);
        var frames = new Texture[TrainPictureCount];
        for (int i = 0; i < frames.Length; i++) frames[i] = Assets.Texture(string.Format(null, TrainPictures, i));
        motion.trainFrames = frames;
        // The animation lasts as long as its sound, so the jingle is heard to its end.
        motion.length = sound.Length > 0f ? sound.Length : IntroMotion.DefaultLength;
        animator.AddState(Jingle.StateName, motion.length, motion.Sample, relay.Anim_JingleComplete);

        SceneKit.AddTransition();
        // The home scene comes next: its pictures are decoded while the jingle plays.
        root.AddComponent<NextScenePictures>().pictures = HomeScene.Pictures;
    }
}
