using Brimvale.Network.Data;
using Whistlestop.Engine;

namespace Brimvale.Data;

/// <summary>
/// The last good manual login, kept on the device for the next start: the nick in the preferences, the password
/// only in the protected store, which encrypts it at rest.
/// </summary>
public static class LocalStorage
{
    private const string UserKey = "user";
    private const string PasswordKey = "password";

    /// <summary>A missing part is saved as empty, so the next start reads no null back; a missing record saves nothing.</summary>
    public static void SaveCredentials(Credentials credentials)
    {
        if (credentials == null) return;
        // The preferences flush on every change, so the nick is on disk when this returns.
        PlayerPrefs.SetString(UserKey, credentials.user ?? "");
        CredentialStore.SetString(PasswordKey, credentials.password ?? "");
    }

    public static Credentials LoadCredentials() => new()
    {
        user = PlayerPrefs.GetString(UserKey, ""),
        password = CredentialStore.GetString(PasswordKey, ""),
    };

    public static void ResetCredentials()
    {
        PlayerPrefs.SetString(UserKey, "");
        CredentialStore.DeleteKey(PasswordKey);
    }
}
