/*
 * Builds the demo scene in code: Build sets up the camera, calls one helper for each part of the
 * scenery, then makes the locomotive, the interface and a chime. The helpers share no fields; they
 * create objects and leave the motion to components such as Spinner, PingPong and Whistler.
 * Whistler ties the world and the screen together, since a click on the locomotive and the
 * interface's button both end in its Toot, which writes to the counter label. Sorting orders layer
 * the world from the ground at -10 up to the locomotive at 5.
 */
using System.Numerics;
using Whistlestop.Engine;

namespace Whistlestop.Desktop;

/// <summary>
/// A small scene that shows the platform at work: pictures, a textured mesh, lines, shapes, particles, world and
/// screen text in Czech, a clickable locomotive that whistles, tweens, a timed call, buttons and text fields.
/// </summary>
public static class PlatformDemo
{
    public static void Build()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Background = Color.FromRgb(0x9FD6F5);

        Sun();
        // Both clouds average about 0.7 units a second: this one covers 5 units in 7 seconds, the
        // next 3.5 units in 5. A new distance needs a new time to keep that pace.
        Cloud(new Vector3(-7, 3.3f, 0), new Vector3(-2, 3.6f, 0), 7f, 1f);
        Cloud(new Vector3(6, 2.6f, 0), new Vector3(2.5f, 2.4f, 0), 5f, 0.7f);
        Ground();
        Track();
        StationSign();
        var whistler = Locomotive();
        // The two need each other, so the order matters: the interface takes the finished whistler
        // for its button, and the counter label it returns is handed back to the whistler
        // afterwards.
        whistler.Counter = Interface(whistler);

        var music = new GameObject("Chime").AddComponent<AudioSource>();
        music.Clip = Assets.Clip("demo/chime.ogg");
        music.Volume = 0.8f;
        music.Play();
    }

    private static void Sun()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Position = new Vector3(6.5f, 3.4f, 0);
        // The spinner sits on the parent, so the rays turn with it as one wheel, a full turn in 24
        // seconds.
        sun.AddComponent<Spinner>().DegreesPerSecond = 15f;
        for (int i = 0; i < 8; i++)
        {
            var ray = new GameObject("Ray", sun.Transform);
            // Eight rays at 45° steps close the circle (8 × 45 = 360). The ray object holds only
            // the angle; its child arm is moved 1.15 along the turned x axis, which spreads the
            // arms in a ring without any trigonometry. A different number of rays needs a
            // different step.
            ray.Transform.LocalRotation = i * 45f;
            var arm = new GameObject("Arm", ray.Transform);
            arm.Transform.LocalPosition = new Vector3(1.15f, 0, 0);
            var shape = arm.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Rectangle;
            shape.Size = new Vector2(0.5f, 0.14f);
            shape.Color = Color.FromRgb(0xFFC93C);
        }
        var disc = sun.AddComponent<ShapeRenderer>();
        disc.Size = new Vector2(1.5f, 1.5f);
        disc.Color = Color.FromRgb(0xFFD84D);
        disc.SortingOrder = 1;
        // The rim needs an object of its own because the disc already occupies the sun's. It has
        // the disc's size and the next sorting order, so the outline follows the disc's edge.
        var rim = new GameObject("Rim", sun.Transform).AddComponent<ShapeRenderer>();
        rim.Size = new Vector2(1.5f, 1.5f);
        rim.Outline = 0.08f;
        rim.Color = Color.FromRgb(0xF2A900);
        rim.SortingOrder = 2;
    }

    private static void Cloud(Vector3 from, Vector3 to, float seconds, float scale)
    {
        var cloud = new GameObject("Cloud");
        cloud.Transform.LocalScale = new Vector3(scale, scale, 1);
        cloud.AddComponent<SpriteRenderer>().Texture = Assets.Texture("demo/cloud.png");
        var mover = cloud.AddComponent<PingPong>();
        // PingPong reads these in its Start, which also places the cloud, so no position is set
        // here.
        mover.From = from;
        mover.To = to;
        mover.Seconds = seconds;
    }

    private static void Ground()
    {
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Texture = Assets.Texture("demo/grass.png");
        // One quad cut into two triangles along the diagonal from corner 0 to corner 2. The
        // corners run bottom left, bottom right, top right, top left, and Uv must keep the same
        // order. The top edge rises from -1.9 on the left to -1.6 on the right, giving a slight
        // slope.
        ground.Mesh = new Mesh
        {
            Vertices = [new(-12, -6), new(12, -6), new(12, -1.6f), new(-12, -1.9f)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        // Multiplies the 0 to 1 texture coordinates, so the grass repeats 12 times over the 24
        // units of width, 2 units a tile; 2.2 repeats over a height of up to 4.4 keep the tiles
        // about square.
        ground.TextureScale = new Vector2(12, 2.2f);
        ground.SortingOrder = -10;
    }

    private static void Track()
    {
        var track = new GameObject("Track");
        track.Transform.Position = new Vector3(0, -2.75f, 0);
        for (int i = 0; i < 17; i++)
        {
            var sleeper = new GameObject("Sleeper", track.Transform).AddComponent<ShapeRenderer>();
            // 17 sleepers one unit apart run from -8 to 8, centred on the track; the rail reaches
            // one unit further at both ends.
            sleeper.Transform.LocalPosition = new Vector3(-8 + i, 0, 0);
            sleeper.Shape = ShapeKind.Rectangle;
            sleeper.Size = new Vector2(0.28f, 0.5f);
            sleeper.Color = Color.FromRgb(0x8A5A3B);
            sleeper.SortingOrder = -5;
        }
        var rail = track.AddComponent<LineRenderer>();
        rail.Points = [new(-9, 0.1f), new(-3, 0.1f), new(3, 0.1f), new(9, 0.1f)];
        rail.Width = 0.1f;
        rail.Color = Color.FromRgb(0x5B5B6B);
        rail.SortingOrder = -4;
    }

    private static void StationSign()
    {
        var sign = new GameObject("Sign");
        sign.Transform.Position = new Vector3(4.6f, -0.3f, 0);
        var post = new GameObject("Post", sign.Transform).AddComponent<ShapeRenderer>();
        // Half the post's height of 2.2, so the post hangs down from the sign's origin and its top
        // end is hidden behind the board, which has the higher sorting order.
        post.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
        post.Shape = ShapeKind.Rectangle;
        post.Size = new Vector2(0.16f, 2.2f);
        post.Color = Color.FromRgb(0x6B4A33);
        var board = sign.AddComponent<ShapeRenderer>();
        board.Shape = ShapeKind.Rectangle;
        board.Size = new Vector2(3.6f, 0.9f);
        board.Color = Color.FromRgb(0x2E5AAC);
        board.SortingOrder = 1;
        var label = new GameObject("Label", sign.Transform).AddComponent<TextRenderer>();
        label.Text = "Žluťoučká Lhota";
        label.Height = 0.42f;
        label.Color = Color.White;
        label.SortingOrder = 2;
    }

    private static Whistler Locomotive()
    {
        var loco = new GameObject("Locomotive");
        loco.Transform.Position = new Vector3(-2.2f, -1.5f, 0);
        loco.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1);
        var picture = loco.AddComponent<SpriteRenderer>();
        picture.Texture = Assets.Texture("demo/locomotive.png");
        picture.SortingOrder = 5;
        // Whistler looks for this collider on its own object to recognise a click. The size is
        // copied once, so a later change to the picture's size has to be made here too.
        loco.AddComponent<BoxCollider2D>().Size = picture.Size;

        var chimney = new GameObject("Chimney", loco.Transform);
        // Given in the locomotive's own units, which its scale shrinks: 1.3 up becomes about 0.81
        // in the world. As a child, the chimney also follows the hop.
        chimney.Transform.LocalPosition = new Vector3(-1.11f, 1.3f, 0);
        var smoke = chimney.AddComponent<ParticleSystem>();
        // Whistler's Calm sets this same rate after each burst, so the two numbers must be changed
        // together.
        smoke.EmissionRate = 6f;
        smoke.Color = new Color(0.95f, 0.95f, 0.95f, 0.9f);
        // The alpha falls to 0, so a puff fades out as it grows instead of vanishing at full size.
        smoke.EndColor = new Color(0.8f, 0.8f, 0.85f, 0f);
        smoke.StartSize = 0.25f;
        smoke.EndSize = 0.9f;
        smoke.StartVelocity = new Vector2(0.25f, 1.1f);
        smoke.SortingOrder = 4;

        var whistler = loco.AddComponent<Whistler>();
        whistler.Whistle = Assets.Clip("demo/whistle.wav");
        whistler.Voice = loco.AddComponent<AudioSource>();
        whistler.Smoke = smoke;
        whistler.Picture = picture;
        return whistler;
    }

    /// <summary>The screen-space part: title, a pangram with every Czech accent, a counter, a button and two fields.</summary>
    private static UIText Interface(Whistler whistler)
    {
        var canvas = new GameObject("Canvas");
        // Title, pangram and counter share one anchor and are stacked by their offsets alone: 70,
        // 160 and 225.
        var title = Text(canvas, "Title", "Whistlestop", new Vector2(0.5f, 0f), new Vector2(0, 70), 84, Color.FromRgb(0x23407A));
        title.Size = new Vector2(1200, 110);
        var pangram = Text(canvas, "Pangram", "Příliš žluťoučký kůň úpěl ďábelské ódy. ĚŠČŘŽÝÁÍÉŮÚ", new Vector2(0.5f, 0f), new Vector2(0, 160), 40, Color.FromRgb(0x23407A));
        pangram.Size = new Vector2(1600, 60);
        var counter = Text(canvas, "Counter", "Klikni na mašinku!", new Vector2(0.5f, 0f), new Vector2(0, 225), 44, Color.FromRgb(0xB8322E));
        counter.Size = new Vector2(1000, 60);

        var logo = new GameObject("Logo", canvas.Transform).AddComponent<UIImage>();
        logo.Texture = Assets.Texture("demo/locomotive.png");
        logo.Anchor = Vector2.Zero;
        logo.Pivot = Vector2.Zero;
        logo.Offset = new Vector2(30, 30);
        logo.Size = new Vector2(200, 150);

        var panel = new GameObject("Panel", canvas.Transform).AddComponent<UIImage>();
        // Anchor and pivot name the same corner, so the offset is the margin from that corner. On
        // the side where the anchor is 1 the offset must be negative to move inwards, where the
        // logo, anchored at 0, uses a positive one.
        panel.Anchor = new Vector2(0f, 1f);
        panel.Pivot = new Vector2(0f, 1f);
        panel.Offset = new Vector2(30, -30);
        panel.Size = new Vector2(560, 250);
        panel.Color = new Color(1, 1, 1, 0.85f);
        panel.Roundness = 0.12f;
        // The offsets put the fields' centres 110 apart; at a height of 84 each, that leaves a gap
        // of 26 between them.
        Field(panel.GameObject, "Name", "Tvé jméno", false, new Vector2(0, -55));
        Field(panel.GameObject, "Password", "Heslo", true, new Vector2(0, 55));

        var face = new GameObject("Toot", canvas.Transform).AddComponent<UIImage>();
        face.Anchor = new Vector2(1f, 1f);
        face.Pivot = new Vector2(1f, 1f);
        face.Offset = new Vector2(-40, -40);
        face.Size = new Vector2(300, 110);
        face.Color = Color.FromRgb(0xF6C442);
        face.Roundness = 0.25f;
        var button = face.GameObject.AddComponent<UIButton>();
        // Image and button each keep a rectangle of their own, so the button copies the face's
        // four values to make the clickable area match what is seen. Moving or resizing the face
        // later means updating both.
        button.Anchor = face.Anchor;
        button.Pivot = face.Pivot;
        button.Offset = face.Offset;
        button.Size = face.Size;
        // Calls Toot directly, without the collider test, so presses and clicks on the locomotive
        // add to the same count.
        button.OnClick = whistler.Toot;
        var caption = Text(button.GameObject, "Caption", "Tú tú!", new Vector2(0.5f, 0.5f), Vector2.Zero, 52, Color.FromRgb(0x23407A));
        caption.Size = new Vector2(300, 110);
        return counter;
    }

    /// <summary>
    /// Size is not set here; callers give the returned text a box that suits its length.
    /// </summary>
    private static UIText Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var t = new GameObject(name, parent.Transform).AddComponent<UIText>();
        t.Text = text;
        t.Anchor = anchor;
        t.Offset = offset;
        t.FontSize = size;
        t.Color = color;
        return t;
    }

    private static void Field(GameObject parent, string name, string placeholder, bool password, Vector2 offset)
    {
        var f = new GameObject(name, parent.Transform).AddComponent<UIInputField>();
        f.Placeholder = placeholder;
        f.IsPassword = password;
        f.Offset = offset;
        f.Size = new Vector2(500, 84);
        f.FontSize = 40;
    }
}
