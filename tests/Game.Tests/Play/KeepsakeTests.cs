/*
 * Checks the stars earned by deliveries and the keepsakes they bring, one for every ten stars: the
 * celebration in the game, the train on the home scene, the count saved on disk and its exchange
 * with the portal. The local tests run in a single headless host, or in two hosts one after the
 * other on the same data folder. The portal tests use KeepsakePortal, which runs a real server and
 * opens hosts on named folders. Stored counts are set before the scene that reads them is loaded,
 * and hosts are used one at a time because the game's state is reached through statics.
 */
using System.Numerics;
using Brimvale;
using Brimvale.Data;
using Brimvale.Network;
using Brimvale.Network.Data;
using Game;
using Whistlestop.Engine;
using Whistlestop.GameTests.Flow;
using Whistlestop.GameTests.Scenario;
using Whistlestop.Portal;
using Whistlestop.Portal.Accounts;
using Path = System.IO.Path;

namespace Whistlestop.GameTests.Play;

public class KeepsakeTests
{
    /// <summary>
    /// Gives the names in the order of the worn list, so comparing them checks the order of the
    /// keepsakes as well as which ones are there. It needs a scene with a KeepsakeTrain.
    /// </summary>
    private static string[] Worn() =>
        Component.FindObjectOfType<KeepsakeTrain>()!.worn.Select(k => k.GameObject.Name).ToArray();

    /// <summary>
    /// Disabled stars are left out, so the length of the result is also the number of places shown:
    /// ten before a keepsake is reached, five after the celebration.
    /// </summary>
    private static string[] Row(Rewards rewards) =>
        rewards.stars.Where(s => s.Enabled).Select(s => s.Texture == rewards.starEarned ? "*" : "o").ToArray();

    /// <summary>Plays until one load has been delivered at a depot: the next star.</summary>
    private static void DeliverOne(HeadlessHost host, MeadowPlayer player, Rewards rewards)
    {
        // Remembered so that the wait at the end can tell a new delivery from earlier ones.
        int before = rewards.Delivered;
        var station = GameSceneFixture.RunToStation(player);
        while (player.Train.FreeSlots > 0)
        {
            var wanted = player.Cargo.CurrentCollectible(station)!;
            var wagon = player.Train.wagons.First(w => w.id > 0 && w.Empty);
            host.DragWorld(MeadowPlayer.ItemAt(station, wanted).Transform.Position, wagon.Transform.Position);
        }
        host.Step();
        // The train has to be full before this point: the semaphore is then the one thing to tap,
        // and exactly one may be shown.
        var semaphore = Assert.Single(MeadowPlayer.Shown<Game.Semaphore>()).Transform.Position;
        host.ClickWorld(new Vector2(semaphore.X, semaphore.Y));
        // The delivery is checked first. If there is none yet and the train stands still, Answer
        // deals with the stop and returns false, so the wait goes on. The limit is 7200 frames,
        // two minutes at 60 frames a second.
        Assert.True(host.StepUntil(() => rewards.Delivered > before || (!player.Train.trainMove && Answer(player)), 60 * 120));
    }

    /// <summary>
    /// Returns false so that it can stand inside a wait condition without ever ending the wait.
    /// </summary>
    private static bool Answer(MeadowPlayer player)
    {
        player.Answer();
        return false;
    }

    [Fact]
    public void The_tenth_star_lights_the_train_up_with_a_fanfare_fireworks_and_the_first_keepsake_and_the_row_starts_again()
    {
        using var host = new HeadlessHost();
        Rng.Seed(9);
        // One star short of a keepsake, so a single delivery reaches ten.
        PlayerPrefs.SetInt(Keepsakes.StarsKey, 9);
        var player = GameSceneFixture.Start(host);
        var rewards = Component.FindObjectOfType<Rewards>()!;
        var celebration = Component.FindObjectOfType<Celebration>()!;
        host.Step(5);
        // The row shows the stars towards the next keepsake, earned in earlier games too.
        Assert.Equal(["*", "*", "*", "*", "*", "*", "*", "*", "*", "o"], Row(rewards));
        Assert.False(celebration.IsCelebrating);

        DeliverOne(host, player, rewards);

        Assert.Equal(10, Keepsakes.Stars);
        Assert.True(celebration.IsCelebrating);
        Assert.Equal(1, host.Audio.Calls.Count(c => c.Kind == AudioCallKind.OneShot && c.Clip == "fanfare"));
        // The full row stays up during the celebration, although ten stars already count as none
        // towards the next keepsake.
        Assert.Equal(Enumerable.Repeat("*", 10), Row(rewards));
        Assert.EndsWith("pictures/keepsakes/flag.png", celebration.keepsake!.Texture!.Path);
        host.StepSeconds(Celebration.Seconds / 2f);
        // Every vehicle shines, glowing behind; fireworks are in the air; the keepsake stands in the middle.
        var vehicles = player.Train.wagons.Select(w => w.GetComponentInChildren<SpriteRenderer>()!).ToArray();
        // The vehicles' renderers are held on to from here, so that the same ones can be checked
        // for their plain colour after the celebration.
        var sprites = new List<SpriteRenderer>();
        Component.FindObjectsOfType(sprites);
        Assert.Equal(player.Train.wagons.Length, sprites.Count(s => s.GameObject.Name == "Glow" && s.Enabled));
        Assert.Contains(vehicles, v => v.Color != Color.White);
        Assert.True(celebration.fireworks.Sum(f => f.AliveCount) > Celebration.SparksPerBurst);
        Assert.True(celebration.keepsake.Enabled && celebration.keepsake.Size.X > Celebration.KeepsakeSide * 0.9f);

        // With the half already stepped this makes one and a half times the celebration's length,
        // well past its end.
        host.StepSeconds(Celebration.Seconds);
        Assert.False(celebration.IsCelebrating);
        Assert.All(vehicles, v => Assert.Equal(Color.White, v.Color));
        Assert.False(celebration.keepsake.Enabled);
        Assert.Equal(["o", "o", "o", "o", "o"], Row(rewards));
        Assert.Equal(1, celebration.Count);

        // The next star is an ordinary one.
        DeliverOne(host, player, rewards);
        // Eleven stars are one towards the next keepsake, so the row shows one earned star and the
        // celebration count stays at 1.
        Assert.Equal((11, 1), (Keepsakes.Stars, celebration.Count));
        Assert.Equal(["*", "o", "o", "o", "o"], Row(rewards));
        Assert.Empty(host.Problems);
    }

    /// <summary>
    /// The number of keepsakes is the stars divided by ten, rounded down, and at most eight. So 19
    /// gives 1, 45 gives 4, 79 gives 7 and 80 gives 8, while 1000 still gives 8. Pairs such as 9
    /// and 10 sit on either side of a step.
    /// </summary>
    public static TheoryData<int, string[]> Counts => new()
    {
        { 0, [] },
        { 9, [] },
        { 10, ["flag"] },
        { 19, ["flag"] },
        { 20, ["flag", "bear"] },
        { 45, ["flag", "bear", "star", "balloons"] },
        { 79, ["flag", "bear", "star", "balloons", "bunny", "bell", "bunting"] },
        { 80, ["flag", "bear", "star", "balloons", "bunny", "bell", "bunting", "crown"] },
        { 1000, ["flag", "bear", "star", "balloons", "bunny", "bell", "bunting", "crown"] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void The_home_train_wears_a_keepsake_for_every_ten_stars_always_in_the_same_order(int stars, string[] keepsakes)
    {
        using var host = HomeStart.Open();
        PlayerPrefs.SetInt(Keepsakes.StarsKey, stars);
        // The scene is loaded after the count is stored, so that the train is dressed from this
        // count.
        SceneManager.LoadScene(HomeStart.HomeIndex);
        host.Step(2);

        Assert.Equal(keepsakes.Select(k => "Keepsake " + k), Worn());
        var train = Component.FindObjectOfType<HomeTrain>()!;
        Assert.All(Component.FindObjectOfType<KeepsakeTrain>()!.worn, k =>
        {
            // Being children of the train, the keepsakes move along with it. They must also be
            // drawn in front of its picture and sit within half its width, with 0.2 to spare.
            Assert.Same(train.Transform, k.Transform.Parent);
            Assert.True(k.SortingOrder > train.picture!.SortingOrder);
            Assert.InRange(MathF.Abs(k.Transform.LocalPosition.X), 0f, HomeScene.TrainSize.X / 2f + 0.2f);
        });
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void The_stars_and_keepsakes_are_kept_across_a_restart()
    {
        // A new folder for each run keeps stars left by an earlier run out of the count.
        var data = Path.Combine(Path.GetTempPath(), "whistlestop-keepsakes", Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second opens the same folder, so the 21 stars
            // can only come from what was saved. They make two keepsakes.
            using (var first = new HeadlessHost(RuntimePlatform.LinuxDesktop, data))
            {
                for (int i = 0; i < 21; i++) Keepsakes.AddStar();
            }
            using var again = new HeadlessHost(RuntimePlatform.LinuxDesktop, data);
            Scenes.Register(again.World.Scenes);
            SceneManager.LoadScene(HomeStart.HomeIndex);
            again.Step(2);
            Assert.Equal(21, Keepsakes.Stars);
            Assert.Equal(["Keepsake flag", "Keepsake bear"], Worn());
        }
        finally
        {
            // The second host belongs to the try block and is disposed before this runs, so the
            // folder is no longer in use by it.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Unusable input must give 0 and not throw: a negative count, a count that is text, JSON of
    /// the wrong shape, an empty string and null.
    /// </summary>
    [Theory]
    [InlineData("{\"stars\":37}", 37)]
    [InlineData("{\"stars\":-4}", 0)]
    [InlineData("{\"stars\":\"many\"}", 0)]
    [InlineData("[]", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void A_saved_state_reads_as_its_count_of_stars_and_anything_else_as_none(string? state, int stars)
    {
        using var host = new HeadlessHost();
        Assert.Equal(stars, KeepsakeSync.Parse(state));
        Assert.Equal(37, KeepsakeSync.Parse(KeepsakeSync.Encode(37)));
    }

    [Fact]
    public void A_logged_in_childs_stars_are_saved_to_the_portal_and_a_second_computer_shows_the_same_train()
    {
        using var portal = new KeepsakePortal();
        using (var first = portal.Computer("first"))
        {
            // Held is -1 while no count is known from the portal, so waiting for 0 means waiting
            // for its answer that this child has no stars yet.
            Assert.True(portal.StepUntil(first, () => RestAPI.UserLogged && KeepsakeSync.SI!.Held == 0));
            for (int i = 0; i < 23; i++) Keepsakes.AddStar();
            // The wait comes before the host is closed; otherwise the stars might not have reached
            // the portal when the second computer asks for them.
            Assert.True(portal.StepUntil(first, () => KeepsakeSync.SI!.Held == 23));
            Assert.Empty(first.Problems);
        }

        using (var second = portal.Computer("second"))
        {
            // Nothing on this computer yet: the train is bare until the portal has answered.
            Assert.Equal(0, PlayerPrefs.GetInt(Keepsakes.StarsKey, 0));
            Assert.True(portal.StepUntil(second, () => Keepsakes.Stars == 23));
            // The wait ends as soon as the count is right, so one more frame is run for the train
            // to take on the keepsakes.
            second.Step();
            Assert.Equal(["Keepsake flag", "Keepsake bear"], Worn());
            Assert.Equal(23, KeepsakeSync.SI!.Held);
            // This computer earns more; the portal gets the larger count.
            for (int i = 0; i < 8; i++) Keepsakes.AddStar();
            // The 8 new stars add to the 23 taken over from the portal, which makes 31.
            Assert.True(portal.StepUntil(second, () => KeepsakeSync.SI!.Held == 31));
            Assert.Empty(second.Problems);
        }

        // The first computer, still at 23, takes the 31 over at its next start: the third keepsake appears.
        using var back = portal.Computer("first");
        // The name "first" opens the same folder as before, with its 23 stars. The larger count
        // wins in this direction too, and 31 stars make three keepsakes.
        Assert.True(portal.StepUntil(back, () => Keepsakes.Stars == 31));
        back.Step();
        Assert.Equal(["Keepsake flag", "Keepsake bear", "Keepsake star"], Worn());
        Assert.Empty(back.Problems);
    }

    [Fact]
    public void Nobody_logged_in_nothing_goes_to_the_portal()
    {
        using var portal = new KeepsakePortal();
        using var host = portal.Computer("anonymous", logIn: false);
        // The condition never holds, so this simply runs the game for one second and the result is
        // ignored. The same wait after the stars are added gives an unwanted upload time to show.
        portal.StepUntil(host, () => false, 1);
        for (int i = 0; i < 12; i++) Keepsakes.AddStar();
        portal.StepUntil(host, () => false, 1);

        Assert.False(RestAPI.UserLogged);
        Assert.Equal(-1, KeepsakeSync.SI!.Held);
        // Without a login the stars still count on this computer: 12 make one keepsake.
        Assert.Equal(["Keepsake flag"], Worn());
        Assert.Empty(host.Problems);
    }
}

/// <summary>
/// The real portal on a free loopback port over a fresh SQLite file, with one registered child, and the game's own
/// scenes in headless hosts, each on a data folder of its own: one folder is one computer.
/// </summary>
internal sealed class KeepsakePortal : IDisposable
{
    private const string AppUuid = "6b1f0c2e-3a4d-4e8f-9b7a-2c5d1e0f3a49";
    private const string Nick = "ema.h";
    private const string Password = "zelený-vagón-3";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "whistlestop-keepsake-tests", Guid.NewGuid().ToString("N"));
    private readonly PortalServer server;
    private readonly AppSettings settings;

    /// <summary>
    /// The order matters: the folder must exist before the database is created in it, the server
    /// must run before the child is added to its store, and its address is known only once it has
    /// started, because port 0 lets the system pick a free one. The asynchronous calls run through
    /// Task.Run and are waited for, so a constructor can use them without their continuations
    /// needing the blocked thread.
    /// </summary>
    public KeepsakePortal()
    {
        Directory.CreateDirectory(folder);
        var options = new PortalOptions { DatabasePath = Path.Combine(folder, "portal.db"), AppUuid = AppUuid, PasswordIterations = 1000 };
        server = Task.Run(() => PortalServer.StartAsync(options, "http://127.0.0.1:0", _ => { })).GetAwaiter().GetResult();
        // The iteration count used for hashing is stored with the user and is the same as in the
        // server's options; keep the three alike.
        var (salt, hash) = new PasswordHasher(options.PasswordIterations).Hash(Password);
        Task.Run(() => server.Store.AddUserAsync(Nick, "", salt, hash, options.PasswordIterations, 0)).GetAwaiter().GetResult();
        // The trailing slash is removed because the paths added below begin with one.
        var site = server.Address.ToString().TrimEnd('/');
        settings = new AppSettings
        {
            Uuid = AppUuid,
            NetworkServices = Tumbi.NetworkServicesStatus.ENABLED,
            ServerMobile = RestAPI.TargetServer.PRODUCTION,
            Endpoints = new Endpoints(site + "/rest/{0}/amfJson", site + "/rest/{0}/amfJson", "", ""),
            PortalSite = site + "/register",
        };
    }

    /// <summary>The game started at its home scene on computer <paramref name="name"/>, with the child's login stored there.</summary>
    public HeadlessHost Computer(string name, bool logIn = true)
    {
        // The name picks the data folder: using it again brings back that computer's saved stars,
        // and a new name starts with none. The host comes first, then the settings and the login
        // are put in place, and only then is the home scene loaded, so it finds them at its start.
        var host = new HeadlessHost(RuntimePlatform.LinuxDesktop, Path.Combine(folder, name));
        AppSettings.Use(settings);
        if (logIn) LocalStorage.SaveCredentials(new Credentials { user = Nick, password = Password }).GetAwaiter().GetResult();
        Scenes.Register(host.World.Scenes);
        SceneManager.LoadScene(HomeStart.HomeIndex);
        host.Step();
        return host;
    }

    /// <summary>Steps frames, giving the portal time to answer, until the condition holds; false after the seconds.</summary>
    public bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        // The limit is real time and not a number of frames, since the server answers at its own
        // pace while frames here can run much faster. The condition is tested before each step, so
        // one that already holds runs no frame.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        // The server is shut down before its folder is deleted, as the database file lies in
        // there.
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
