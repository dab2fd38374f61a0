using Whistlestop.Engine;

namespace Game;

/// <summary>The home scene's content: its picture and play button below it, its music and voice line.</summary>
public sealed class Home : Component
{
    public AudioClip? music;
    public AudioClip? button;
    public AudioClip? voice;

    /// <summary>What the play button starts: the scene flow, which lives above the shell, hands it in.</summary>
    public Action? play;

    protected override void Start()
    {
        var speaker = Speaker.SI;
        if (speaker == null) return;
        speaker.Play(Speaker.Track.Music, music);
        speaker.Play(Speaker.Track.Voice, voice);
    }

    protected override void Update() => SafeFrame.Fit(Transform);

    public void ButtonClick()
    {
        play?.Invoke();
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, button);
    }
}
