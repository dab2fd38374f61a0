/*
 * Builds the meadow level in a one-scene host for tests that need its real objects. Load registers
 * a scene whose builder makes the surroundings first and the level last, then loads it, steps the
 * host once and hands back what the builder stored.
 */
using System.Numerics;
using Game;
using Whistlestop.Engine;

namespace Whistlestop.Game.Tests.Levels;

/// <summary>The shipped meadow level in a scene of its own, with the camera, safe frame and mixer it plays with.</summary>
internal static class MeadowScene
{
    /// <summary>
    /// Index 0 is the scene registered here only if the host has no scene yet, so pass a fresh one.
    /// </summary>
    public static BuiltLevel Load(HeadlessHost host, string language = VoiceLanguage.English)
    {
        BuiltLevel? built = null;
        host.Scene("Game", () =>
        {
            var camera = new GameObject("Main Camera");
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>().OrthographicSize = 4.5f;

            var safeFrame = new GameObject("SafeFrame");
            for (int i = 0; i < 2; i++) new GameObject("Strip", safeFrame.Transform).AddComponent<SpriteRenderer>();
            safeFrame.AddComponent<SafeFrame>();

            var speaker = new GameObject("Speaker");
            foreach (var track in new[] { Speaker.Track.Music, Speaker.Track.Voice, Speaker.Track.Sfx, Speaker.Track.Engine })
            {
                var channel = new GameObject(track.ToString(), speaker.Transform);
                channel.AddComponent<AudioSource>();
                channel.AddComponent<Track>().track = track;
            }
            // Added last, when its four channels already exist as children.
            speaker.AddComponent<Speaker>();

            // Inside this namespace a plain Game would mean Whistlestop.Game, hence the global
            // prefix.
            built = LevelBuilder.Build(global::Game.Level.Load(global::Game.Level.FolderOf("meadow")), language);
        });
        SceneManager.LoadScene(0);
        host.Step();
        // Fails if the builder did not run in that step or the level could not be built, so
        // callers get a non-null level.
        Assert.NotNull(built);
        return built;
    }
}
