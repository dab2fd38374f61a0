namespace Whistlestop.Portal.Storage;

/// <summary>
/// Everything the portal keeps. Each call is one unit of work: a change that touches several rows happens
/// in one transaction, so a reader never sees half of it and a crash leaves either all of it or none.
/// Times are milliseconds since 1970-01-01 UTC.
/// </summary>
public interface IPortalStore : IDisposable
{
    /// <summary>Registers an application; false when its UUID is already known (nothing changes then).</summary>
    Task<bool> AddAppAsync(AppRecord app);

    Task<AppRecord?> FindAppAsync(string uuid);

    /// <summary>Runs a query on a connection of its own, not one kept from earlier calls; throws when the store cannot answer.</summary>
    Task CheckAsync();

    Task<AppRecord?> FindAppAsync(long id);

    /// <summary>Creates an account; false when the nick is taken, in any mix of upper and lower case.</summary>
    Task<bool> AddUserAsync(string nick, string gender, byte[] salt, byte[] hash, int iterations, long now);

    Task<UserRecord?> FindUserAsync(string nick);

    Task<UserRecord?> FindUserAsync(long id);

    Task CreateSessionAsync(byte[] tokenHash, long appId, int ticket, long now);

    Task<SessionRecord?> FindSessionAsync(byte[] tokenHash);

    Task TouchSessionAsync(byte[] tokenHash, long now);

    /// <summary>Logs a user in under a session, or out with null.</summary>
    Task SetSessionUserAsync(byte[] tokenHash, long? userId, long now);

    /// <summary>Ends a live session; false when it was unknown or already ended.</summary>
    Task<bool> EndSessionAsync(byte[] tokenHash, long now);

    /// <summary>Deletes sessions last seen before <paramref name="before"/>, and ended ones.</summary>
    Task<int> PurgeSessionsAsync(long before);

    Task<IReadOnlyList<SlotRecord>> ListSlotsAsync(long appId, long userId);

    /// <summary>Replaces a slot's metadata and every state in it.</summary>
    Task SaveSlotAsync(long appId, long userId, int slotNumber, string metadata, IReadOnlyList<NamedState> states, long now);

    /// <summary>One named state of a slot; null when the slot or the name is not there.</summary>
    Task<string?> LoadStateAsync(long appId, long userId, int slotNumber, string name);

    /// <summary>Removes a slot with its states; false when there was none.</summary>
    Task<bool> RemoveSlotAsync(long appId, long userId, int slotNumber);

    /// <summary>Records a score and returns the user's best score on that board.</summary>
    Task<int> SaveRankAsync(long appId, long userId, int slotNumber, int score, long now);

    /// <summary>The best scores of the application, highest first.</summary>
    Task<IReadOnlyList<RankRecord>> GetRankingAsync(long appId, int limit);

    Task<long?> GetCounterAsync(long appId, string key);

    /// <summary>
    /// Adds to a counter, creating it at 0 first; a count that would leave the 32-bit range is refused, and so is a new
    /// counter once the application has as many as its settings allow (<see cref="AppRecord.MaxCounters"/>, read in the
    /// same statement, so that no lookup of the application comes before the increment).
    /// </summary>
    Task<(IncrementOutcome Outcome, long Count)> IncrementCounterAsync(long appId, string key, int increment);

    /// <summary>
    /// Adds one to each of the limit counts <paramref name="keys"/> and returns the new counts in their order. A count
    /// lives for <paramref name="windowMs"/> from its first attempt; one whose window has passed starts again at one.
    /// </summary>
    Task<long[]> CountAttemptsAsync(IReadOnlyList<string> keys, long now, long windowMs);

    /// <summary>The current counts of the limits <paramref name="keys"/>, 0 for one with none in its window.</summary>
    Task<long[]> AttemptsAsync(IReadOnlyList<string> keys, long now);

    /// <summary>Deletes limit counts whose window has passed.</summary>
    Task<int> PurgeLimitsAsync(long now);

    /// <summary>The stored elements of the form-token key ring, as their (already protected) XML.</summary>
    IReadOnlyList<string> KeyRingElements();

    /// <summary>Keeps one element of the key ring; a second element of the same name replaces nothing.</summary>
    void AddKeyRingElement(string name, string xml);

    /// <summary>Runs <paramref name="action"/> while no other process of this storage runs its own under the same lock.</summary>
    void WithKeyRingLock(Action action);
}
