using System.Globalization;
using Whistlestop.Engine;

namespace Brimvale;

/// <summary>The container's mute switch, the same for the intro's startup object and the app root.</summary>
internal static class ContainerSound
{
    /// <summary>"true" mutes and "false" unmutes, in any letter case; any other text leaves the volume as it is.</summary>
    public static void Mute(string value, bool verbose)
    {
        float volume;
        if (string.Equals(value, "true", StringComparison.OrdinalIgnoreCase)) volume = 0f;
        else if (string.Equals(value, "false", StringComparison.OrdinalIgnoreCase)) volume = 1f;
        else return;
        AudioListener.Volume = volume;
        if (verbose) Debug.Log(string.Format(CultureInfo.InvariantCulture, "Integrative Container -> Stage: SoundMute( {0} )", volume));
    }
}
