using System.Numerics;
using Game;
using Whistlestop.Engine;
using Semaphore = Game.Semaphore;

namespace Whistlestop.Soak;

/// <summary>
/// A child who cannot read, pressing at random: mostly what the screen offers (a sign at a junction, a picture
/// dragged to a wagon, the semaphore), now and then a press anywhere, and once in a while the way home and a
/// level card. It decides every fraction of a second of game time and holds each press for a frame or a few.
/// </summary>
internal sealed class SoakBot(HeadlessHost host, Random random)
{
    private readonly List<Sign> signs = new();
    private readonly List<Semaphore> semaphores = new();
    private readonly List<Collectible> items = new();
    private readonly List<LevelCard> cards = new();
    private readonly List<UIImage> images = new();
    private int waitFrames;
    private CollectibleManager? cargo;

    /// <summary>The train of the game scene, or none outside it.</summary>
    public Train? Train { get; private set; }

    /// <summary>Levels started by the bot's presses on the home scene, by name.</summary>
    public Dictionary<string, int> LevelsStarted { get; } = new();

    /// <summary>What the bot did, by kind of press.</summary>
    public Dictionary<string, int> Presses { get; } = new();

    private void Did(string what) => Presses[what] = Presses.GetValueOrDefault(what) + 1;

    private string lastScene = "";

    /// <summary>Steps the host at least one frame, acting when it is time to.</summary>
    public void Step()
    {
        var scene = SceneManager.ActiveScene.Name;
        if (scene != lastScene)
        {
            if (scene == Scenes.Game) LevelsStarted[LevelChoice.Current] = LevelsStarted.GetValueOrDefault(LevelChoice.Current) + 1;
            Train = scene == Scenes.Game ? Component.FindObjectOfType<Train>() : null;
            cargo = scene == Scenes.Game ? Component.FindObjectOfType<CollectibleManager>() : null;
            lastScene = scene;
        }
        if (waitFrames > 0)
        {
            waitFrames--;
            host.Step();
            return;
        }
        waitFrames = random.Next(6, 40);
        if (scene == Scenes.Game) PlayGame();
        else if (scene == Scenes.Home) ChooseLevel();
        else host.Step();
    }

    /// <summary>
    /// Whether the train stands with nothing on the screen for a child to do: no sign, no semaphore, and at a
    /// station no wanted item lying there for a free wagon.
    /// </summary>
    public bool TrainStandsIdle()
    {
        if (Train == null || Train.trainMove || host.World.Paused) return false;
        if (Shown(signs).Count > 0 || Shown(semaphores).Count > 0) return false;
        var node = Train.nextNode;
        if (node == null || node.type != Node.Type.Station || Train.FreeSlots == 0) return true;
        var wanted = cargo?.CurrentCollectible(node);
        return wanted == null || !ItemsAt(node).Exists(c => c.config == wanted);
    }

    private void PlayGame()
    {
        var train = Train;
        double roll = random.NextDouble();
        if (roll < 0.0008)
        {
            Did("home");
            GoHome();
            return;
        }
        if (roll < 0.05 || train == null)
        {
            Did("anywhere");
            PressScreen(new Vector2(random.NextSingle() * Screen.Width, random.NextSingle() * Screen.Height));
            return;
        }
        var offered = Shown(signs);
        if (offered.Count > 0 && random.NextDouble() < 0.8)
        {
            Did("sign");
            Press(offered[random.Next(offered.Count)].Transform.Position);
            return;
        }
        var node = train.nextNode;
        if (!train.trainMove && node != null && node.type == Node.Type.Station && random.NextDouble() < 0.7)
        {
            var lying = ItemsAt(node);
            var wagons = Array.FindAll(train.wagons, w => w.id > 0);
            if (lying.Count > 0 && wagons.Length > 0)
            {
                Did("drag");
                Drag(lying[random.Next(lying.Count)].Transform.Position, wagons[random.Next(wagons.Length)].Transform.Position);
                return;
            }
        }
        var stop = Shown(semaphores);
        if (stop.Count > 0 && random.NextDouble() < 0.7)
        {
            Did("semaphore");
            Press(stop[random.Next(stop.Count)].Transform.Position);
            return;
        }
        host.Step();
    }

    private void ChooseLevel()
    {
        cards.Clear();
        Component.FindObjectsOfType(cards);
        cards.RemoveAll(c => c.GetComponent<BoxCollider2D>() is not { Enabled: true });
        if (cards.Count > 0 && random.NextDouble() < 0.5)
        {
            Did("card");
            Press(cards[random.Next(cards.Count)].Transform.Position);
        }
        else if (random.NextDouble() < 0.1 && Component.FindObjectOfType<Button>() is { } play)
        {
            Did("play");
            Press(play.Transform.Position);
        }
        else host.Step();
    }

    /// <summary>The home button, or Escape, as a child wanting another level would.</summary>
    private void GoHome()
    {
        images.Clear();
        Component.FindObjectsOfType(images);
        var home = images.Find(i => i.GameObject.Name == "Home button" && i.Enabled);
        if (home == null || random.NextDouble() < 0.3)
        {
            host.World.Input.PressKey(Key.Escape);
            host.Step();
            return;
        }
        var r = home.ScreenRect;
        PressScreen(new Vector2(r.X + r.Z / 2f, Screen.Height - (r.Y + r.W / 2f)));
    }

    private List<T> Shown<T>(List<T> into) where T : SignalMarker
    {
        into.Clear();
        Component.FindObjectsOfType(into);
        into.RemoveAll(m => m.GetComponent<SpriteRenderer>() is not { Enabled: true } || m.GetComponent<CircleCollider2D>() is not { Enabled: true });
        return into;
    }

    private List<Collectible> ItemsAt(Node station)
    {
        items.Clear();
        Component.FindObjectsOfType(items);
        items.RemoveAll(c => c.node != station || c.Transform.Parent?.GameObject.GetComponent<Placeholder>() == null);
        return items;
    }

    private void Press(Vector3 world)
    {
        if (Camera.Main == null)
        {
            host.Step();
            return;
        }
        host.MoveMouseToWorld(new Vector2(world.X, world.Y));
        host.Click();
    }

    private void PressScreen(Vector2 screen)
    {
        host.MoveMouse(screen);
        host.Click();
    }

    private void Drag(Vector3 from, Vector3 to)
    {
        if (Camera.Main == null)
        {
            host.Step();
            return;
        }
        host.MoveMouseToWorld(new Vector2(from.X, from.Y));
        host.HoldMouse(true);
        host.Step();
        int frames = random.Next(2, 12);
        for (int i = 1; i <= frames; i++)
        {
            var at = Vector3.Lerp(from, to, i / (float)frames);
            host.MoveMouseToWorld(new Vector2(at.X, at.Y));
            host.Step();
        }
        host.HoldMouse(false);
        host.Step();
    }
}
