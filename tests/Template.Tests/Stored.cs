using Brimvale.Data;
using Brimvale.Network.Data;

namespace Whistlestop.Template.Tests;

/// <summary>
/// The stored login as a test reads and writes it: waited for, as the next start of the app finds it once every
/// change asked before has landed in the protected store.
/// </summary>
internal static class Stored
{
    public static Credentials Load() => LocalStorage.LoadCredentials().GetAwaiter().GetResult();

    public static void Save(Credentials credentials) => LocalStorage.SaveCredentials(credentials).GetAwaiter().GetResult();

    public static void Reset() => LocalStorage.ResetCredentials().GetAwaiter().GetResult();
}
