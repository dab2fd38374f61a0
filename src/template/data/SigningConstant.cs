using System.Globalization;
using System.Security.Cryptography;
using Whistlestop.Engine;

namespace Brimvale.Data;

/// <summary>
/// The constant that signs counter increments; the client and the portal it talks to must hold the same value.
/// It is a shared secret, so it never sits in the repository: an installation takes it from the environment
/// variable when one is set, and otherwise makes a random one on first run and keeps it in the protected store.
/// </summary>
public static class SigningConstant
{
    public const string Variable = "WHISTLESTOP_PLANCK";
    public const string StoreKey = "planck";
    private static (string Folder, int Value)? unkept;

    /// <summary>The value for this data folder; read, or made, on every call, so both ends of one run agree.</summary>
    public static int Read()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given))
        {
            if (TryParse(given, out int fromEnvironment)) return fromEnvironment;
            // The value is a secret: the log names the variable but not what it holds.
            Debug.LogError($"Environment variable {Variable} is not a 32-bit integer; the installation's own signing constant is used.");
        }
        if (TryParse(CredentialStore.GetString(StoreKey, ""), out int stored)) return stored;
        // A store that cannot keep it still leaves one value for the whole run, so both ends of the run agree.
        var folder = Application.PersistentDataPath;
        if (unkept is { } u && u.Folder == folder) return u.Value;
        int made = BitConverter.ToInt32(RandomNumberGenerator.GetBytes(sizeof(int)));
        if (!CredentialStore.SetString(StoreKey, made.ToString(CultureInfo.InvariantCulture))) unkept = (folder, made);
        return made;
    }

    /// <summary>Signed or unsigned 32-bit decimal; an unsigned value above the signed range keeps its bits.</summary>
    public static bool TryParse(string text, out int value)
    {
        var t = text.Trim();
        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        if (uint.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out uint u))
        {
            value = unchecked((int)u);
            return true;
        }
        value = 0;
        return false;
    }
}
