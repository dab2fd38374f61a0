namespace Whistlestop.Engine;

/// <summary>A sound. A missing or unreadable file yields a silent clip of length 0.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? path = null)
    {
        Name = name;
        Length = length;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public string? Path { get; }

    public object? Handle { get; set; }

    public override string ToString() => Name;
}
