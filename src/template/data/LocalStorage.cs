using Brimvale.Network.Data;
using Whistlestop.Engine;

namespace Brimvale.Data;

/// <summary>
/// The last good manual login, kept on the device for the next start: the nick in the preferences, the password
/// only in the protected store, which encrypts it at rest. The protected store may be the session's keyring, which
/// can take seconds to answer, so the password's part runs on the store's worker, in the order asked, and each
/// operation hands back a task that the main loop awaits; the nick is read and written at the call. None of them
/// fails its task.
/// </summary>
public static class LocalStorage
{
    private const string UserKey = "user";
    private const string PasswordKey = "password";

    /// <summary>A missing part is saved as empty, so the next start reads no null back; a missing record saves nothing.</summary>
    public static Task SaveCredentials(Credentials credentials)
    {
        if (credentials == null) return Task.CompletedTask;
        // The preferences flush on every change, so the nick is on disk when this returns.
        PlayerPrefs.SetString(UserKey, credentials.user ?? "");
        return CredentialStore.SetStringAsync(PasswordKey, credentials.password ?? "");
    }

    /// <summary>The stored login, once the password has been read after every change asked before.</summary>
    public static Task<Credentials> LoadCredentials()
    {
        string user = PlayerPrefs.GetString(UserKey, "");
        return CredentialStore.GetStringAsync(PasswordKey, "").ContinueWith(password => new Credentials { user = user, password = password.Result },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static Task ResetCredentials()
    {
        PlayerPrefs.SetString(UserKey, "");
        return CredentialStore.DeleteKeyAsync(PasswordKey);
    }
}
