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

    public static void SaveCredentials(Credentials credentials)
    {
        CredentialStore.SetString(PasswordKey, credentials.password);
        // The preferences flush on every change, so the nick is on disk when this returns.
        PlayerPrefs.SetString(UserKey, credentials.user);
    }

    public static Credentials LoadCredentials() => new()
    {
        user = PlayerPrefs.GetString(UserKey, ""),
        password = CredentialStore.GetString(PasswordKey, ""),
    };

    public static void ResetCredentials()
    {
        CredentialStore.DeleteKey(PasswordKey);
        PlayerPrefs.SetString(UserKey, "");
    }
}
