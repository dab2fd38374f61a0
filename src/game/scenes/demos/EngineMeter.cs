using Whistlestop.Engine;

namespace Game.Demos;

/// <summary>Shows the engine channel's volume and pitch, so its fades can be watched as well as heard.</summary>
public sealed class EngineMeter : Component
{
    private float shownVolume = -1f, shownPitch = -1f;

    public AudioSource? Source { get; set; }

    protected override void Update()
    {
        var text = GetComponent<UIText>();
        if (Source == null || text == null) return;
        float v = MathF.Round(Source.Volume, 2), p = MathF.Round(Source.Pitch, 2);
        if (v == shownVolume && p == shownPitch) return;
        shownVolume = v;
        shownPitch = p;
        text.Text = $"engine volume {v:0.00}  pitch {p:0.00}";
    }
}
