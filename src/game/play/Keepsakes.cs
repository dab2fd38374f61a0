using System.Numerics;
using Whistlestop.Engine;

namespace Game;

/// <summary>
/// The rewards that build up: every star earned is counted in the preferences (<see cref="StarsKey"/>), and every
/// tenth star brings the next of eight keepsakes, always in the same order, that the home scene's train wears from
/// then on. A logged-in child's count is also kept on the portal (see <see cref="KeepsakeSync"/>).
/// </summary>
public static class Keepsakes
{
    public const string StarsKey = "stars";
    public const int StarsPerKeepsake = 10;

    /// <summary>The keepsakes in the order they are earned.</summary>
    public static readonly string[] Names = ["flag", "bear", "star", "balloons", "bunny", "bell", "bunting", "crown"];

    /// <summary>Where each keepsake sits on the home train's picture (760 × 300 pixels): its middle and its scale.</summary>
    private static readonly (float X, float Y, float Scale)[] Places =
    [
        (398f, 18f, 1f), (425f, 140f, 0.78f), (597f, 178f, 0.75f), (22f, 92f, 0.9f),
        (96f, 138f, 0.8f), (527f, 104f, 0.7f), (426f, 106f, 0.82f), (675f, 30f, 0.75f),
    ];

    public static string PictureOf(int keepsake) => $"pictures/keepsakes/{Names[keepsake]}.png";

    public static IEnumerable<string> Pictures => Enumerable.Range(0, Names.Length).Select(PictureOf);

    /// <summary>Every star earned so far on this computer (or taken over from the portal).</summary>
    public static int Stars => Math.Max(0, PlayerPrefs.GetInt(StarsKey, 0));

    /// <summary>How many keepsakes the stars have brought, at most all eight.</summary>
    public static int Earned => Math.Min(Names.Length, Stars / StarsPerKeepsake);

    /// <summary>Counts a star; true when it was a tenth one, the moment for a celebration.</summary>
    public static bool AddStar()
    {
        int stars = Stars + 1;
        PlayerPrefs.SetInt(StarsKey, stars);
        return stars % StarsPerKeepsake == 0;
    }

    /// <summary>A count kept elsewhere (the portal): the larger one wins, so no star is ever lost.</summary>
    public static void TakeOver(int stars)
    {
        if (stars <= Stars) return;
        PlayerPrefs.SetInt(StarsKey, stars);
    }

    /// <summary>Puts keepsake <paramref name="keepsake"/> on the home train's picture, as its child.</summary>
    public static SpriteRenderer Dress(SpriteRenderer train, int keepsake)
    {
        var picture = train.Texture!;
        var perPixel = train.Size / new Vector2(picture.Width, picture.Height);
        var (x, y, scale) = Places[keepsake];
        var texture = Assets.Texture(PictureOf(keepsake));
        var place = new Vector3((x - picture.Width / 2f) * perPixel.X, (picture.Height / 2f - y) * perPixel.Y, 0f);
        var size = new Vector2(texture.Width, texture.Height) * perPixel * scale;
        return SceneKit.AddPicture("Keepsake " + Names[keepsake], train.Transform, PictureOf(keepsake), place, size, train.SortingOrder + 1);
    }
}

/// <summary>
/// The home scene's train wearing the keepsakes earned so far; one that arrives while the scene is open (the
/// portal's count, loaded after a login) is put on at once.
/// </summary>
public sealed class KeepsakeTrain : Component
{
    public SpriteRenderer? picture;

    public List<SpriteRenderer> worn = new();

    protected override void Update()
    {
        if (picture?.Texture == null) return;
        while (worn.Count < Keepsakes.Earned) worn.Add(Keepsakes.Dress(picture, worn.Count));
    }
}
