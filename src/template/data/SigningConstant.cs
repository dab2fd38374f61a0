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

    /// <summary>A value made for a data folder whose store could not keep it, so both ends of the run still agree.</summary>
    private sealed record Unkept(string Folder, int Value);

    private static volatile Unkept? unkept;

    /// <summary>The value for this data folder, waiting for the protected store; for workers and tools.</summary>
    public static int Read() => ReadAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The value for this data folder; read, or made, on every call, so both ends of one run agree. The protected
    /// store may be a keyring that takes seconds, so the main loop awaits this; the task never faults.
    /// </summary>
    public static Task<int> ReadAsync()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(given))
        {
            if (TryParse(given, out int fromEnvironment)) return Task.FromResult(fromEnvironment);
            // The value is a secret: the log names the variable but not what it holds.
            Debug.LogError($"Environment variable {Variable} is not a 32-bit integer; the installation's own signing constant is used.");
        }
        var folder = Application.PersistentDataPath;
        return CredentialStore.GetOrAddStringAsync(StoreKey, stored => TryParse(stored, out _), () => Make(folder).ToString(CultureInfo.InvariantCulture))
            .ContinueWith(read =>
            {
                TryParse(read.Result.Value, out int value);
                // A store that cannot keep it still leaves one value for the whole run.
                if (!read.Result.Kept) unkept = new Unkept(folder, value);
                return value;
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static int Make(string folder) =>
        unkept is { } u && u.Folder == folder ? u.Value : BitConverter.ToInt32(RandomNumberGenerator.GetBytes(sizeof(int)));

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
