namespace Whistlestop.Engine;

/// <summary>
/// Static access to where this device keeps secrets, as <see cref="PlayerPrefs"/> is to the preferences: the
/// session's Secret Service when it is looked for (the desktop does, on Linux) and the session has one, otherwise
/// the file store of the current data folder (encrypted, but with its key beside it); where it was looked for,
/// which one serves is logged. It never throws to its callers: a store that cannot be
/// opened or written (a full disk, a read-only or damaged data folder, a locked keyring) is reported once and the
/// caller carries on without the secret; a missing key reads as absent and a missing value removes the key.
/// <para>
/// A keyring may take seconds to answer, or hang until its patience runs out, so every use runs on a worker of its
/// own world, one after another in the order asked: the <c>Async</c> forms are for the main loop, which awaits them
/// and is never held up; the plain forms wait for theirs (for workers and tools). A world that ends first waits a
/// few seconds for the changes still queued, so a login saved just before quitting is kept.
/// </para>
/// </summary>
public static class CredentialStore
{
    /// <summary>How long the end of a world waits for queued changes: a hung keyring gives up on each within 5 s.</summary>
    private static readonly TimeSpan Finishing = TimeSpan.FromSeconds(12);

    /// <summary>The current world's opened store, where opening one last failed, whether saves are failing, and the queue.</summary>
    private sealed class Opened
    {
        public readonly object gate = new();
        public Task tail = Task.CompletedTask;
        public ISecretStore? store;
        public (string Folder, bool Look, string? Bus) openedFor;
        public (string Folder, bool Look, string? Bus)? failedFor;
        public bool saveFailing;
    }

    /// <summary>Whether to look for the session's Secret Service at all; off, the file store serves without a word.</summary>
    public static bool LookForSecretService
    {
        get => World.CurrentOrNull is { } world ? world.LookForSecretService : WorldDefaults.LookForSecretService;
        set
        {
            if (World.CurrentOrNull is { } world) world.LookForSecretService = value;
            else WorldDefaults.LookForSecretService = value;
        }
    }

    /// <summary>The session bus to look for the Secret Service on; none when the session has no bus.</summary>
    public static string? SessionBus
    {
        get => World.CurrentOrNull is { } world ? world.SessionBus : WorldDefaults.SessionBus;
        set
        {
            if (World.CurrentOrNull is { } world) world.SessionBus = value;
            else WorldDefaults.SessionBus = value;
        }
    }

    /// <summary>The store in use, or none when no store can be opened; waits for the uses queued before it.</summary>
    public static ISecretStore? Store => Queue(StoreOf).GetAwaiter().GetResult();

    /// <summary>
    /// Runs <paramref name="work"/> on a worker once everything queued before it in this world has run. What it needs
    /// of the world (the data folder, where to look) is read here, on the caller's thread; its log lines still go to
    /// the caller's world, which flows with it.
    /// </summary>
    private static Task<T> Queue<T>(Func<Opened, (string Folder, bool Look, string? Bus), T> work)
    {
        var opened = World.Current.Own<Opened>();
        var wanted = (Folder: Application.PersistentDataPath, Look: LookForSecretService, Bus: SessionBus);
        lock (opened.gate)
        {
            var run = opened.tail.ContinueWith(_ => work(opened, wanted), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            opened.tail = run;
            return run;
        }
    }

    /// <summary>Waits, a bounded time, for the changes still queued in <paramref name="world"/> as it ends.</summary>
    internal static void Finish(World world)
    {
        if (world.Unique<Opened>() is not { } opened) return;
        Task tail;
        lock (opened.gate) tail = opened.tail;
        if (!tail.Wait(Finishing)) Debug.LogWarning($"The protected store did not finish its changes within {Finishing.TotalSeconds} s; the last ones may be lost.");
    }

    private static ISecretStore? StoreOf(Opened opened, (string Folder, bool Look, string? Bus) wanted)
    {
        if (opened.store != null && opened.openedFor == wanted) return opened.store;
        opened.store = null;
        opened.saveFailing = false;
        if (opened.failedFor == wanted) return null;
        opened.store = Open(wanted.Folder, wanted.Look, wanted.Bus);
        opened.openedFor = wanted;
        opened.failedFor = opened.store == null ? wanted : null;
        return opened.store;
    }

    private static ISecretStore? Open(string folder, bool look, string? bus)
    {
        string none = "no session bus";
        if (look && bus != null && OperatingSystem.IsLinux())
        {
            try
            {
                var service = SecretServiceStore.Open(bus, folder);
                Debug.Log("Passwords are kept in the session's Secret Service.");
                MoveFromFileStore(service, folder);
                return service;
            }
            catch (Exception e)
            {
                none = e.Message;
            }
        }
        try
        {
            var file = new ProtectedStore(folder);
            // Said as it is: without a keyring nothing seals the file store's key, which lies in the same folder.
            if (look) Debug.Log($"The session has no Secret Service ({none}); passwords and the signing constant are kept in the file store in {folder}, "
                + "whose key lies unprotected beside them: anyone who can read that folder can decrypt them.");
            return file;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The protected store in {folder} cannot be opened ({e.Message}); secrets are not kept on this device.");
            return null;
        }
    }

    /// <summary>
    /// Moves what an earlier run kept in the file store (before the session had a keyring) into the Secret
    /// Service, so a change of store loses no password; a value the service already holds wins over the file's.
    /// What cannot be moved stays in the file.
    /// </summary>
    private static void MoveFromFileStore(ISecretStore service, string folder)
    {
        if (!File.Exists(System.IO.Path.Combine(folder, "protected.json"))) return;
        try
        {
            var file = new ProtectedStore(folder);
            int moved = 0;
            foreach (var key in file.Keys.ToList())
            {
                var value = file.Get(key);
                if (value == null) continue;
                if (service.Get(key) == null)
                {
                    service.Set(key, value);
                    moved++;
                }
                file.Delete(key);
            }
            if (moved > 0) Debug.Log($"Moved {moved} stored secret{(moved == 1 ? "" : "s")} from the file store in {folder} to the session's Secret Service.");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The secrets in the file store in {folder} could not be moved to the session's Secret Service ({e.Message}); what was not moved stays in the file.");
        }
    }

    /// <summary>The clear text, or the fallback when absent, no longer readable or the store is unavailable.</summary>
    public static string GetString(string key, string fallback = "") => GetStringAsync(key, fallback).GetAwaiter().GetResult();

    /// <summary>False when the value could not be kept. No value removes the key.</summary>
    public static bool SetString(string key, string value) => SetStringAsync(key, value).GetAwaiter().GetResult();

    public static bool DeleteKey(string key) => DeleteKeyAsync(key).GetAwaiter().GetResult();

    /// <summary><see cref="GetString"/> on the store's worker; the task never faults.</summary>
    public static Task<string> GetStringAsync(string key, string fallback = "")
    {
        if (key == null) return Task.FromResult(fallback);
        return Queue((opened, wanted) => Read(StoreOf(opened, wanted), key) ?? fallback);
    }

    /// <summary><see cref="SetString"/> on the store's worker; the task never faults.</summary>
    public static Task<bool> SetStringAsync(string key, string value) =>
        value == null ? DeleteKeyAsync(key) : Change(key, s => s.Set(key, value));

    /// <summary><see cref="DeleteKey"/> on the store's worker; the task never faults.</summary>
    public static Task<bool> DeleteKeyAsync(string key) => Change(key, s => s.Delete(key));

    /// <summary>
    /// The value under the key when <paramref name="accept"/> takes it; otherwise the one <paramref name="make"/>
    /// gives, saved under the key. One use of the store, so nothing comes between the read and the save. Kept is
    /// false when a made value could not be saved. The task never faults.
    /// </summary>
    public static Task<(string Value, bool Kept)> GetOrAddStringAsync(string key, Func<string, bool> accept, Func<string> make) =>
        Queue((opened, wanted) =>
        {
            var s = StoreOf(opened, wanted);
            if (Read(s, key) is { } stored && accept(stored)) return (stored, true);
            var made = make();
            return (made, Save(opened, s, key, x => x.Set(key, made)));
        });

    private static Task<bool> Change(string key, Action<ISecretStore> change)
    {
        if (key == null) return Task.FromResult(false);
        return Queue((opened, wanted) => Save(opened, StoreOf(opened, wanted), key, change));
    }

    private static string? Read(ISecretStore? s, string key)
    {
        if (s == null) return null;
        try
        {
            return s.Get(key);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Protected value \"{key}\" cannot be read from {s.Where} ({e.Message}); it is treated as absent.");
            return null;
        }
    }

    private static bool Save(Opened opened, ISecretStore? s, string key, Action<ISecretStore> change)
    {
        if (s == null) return false;
        try
        {
            change(s);
            opened.saveFailing = false;
            return true;
        }
        catch (Exception e)
        {
            // Said once while saves keep failing (a full disk fails every one), again after one has succeeded.
            if (!opened.saveFailing) Debug.LogWarning($"Protected value \"{key}\" could not be saved in {s.Where} ({e.Message}); it is kept for this run only.");
            opened.saveFailing = true;
            return false;
        }
    }
}
