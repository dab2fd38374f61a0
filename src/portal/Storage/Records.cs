namespace Whistlestop.Portal.Storage;

/// <summary>An application registered with the portal.</summary>
public sealed record AppRecord(
    long Id, string Uuid, string Name, string Version, string UrnPath,
    bool SaveStateEnabled, bool SaveScoreEnabled, int SaveStateMaxSlots, int MaxCounters = AppRecord.DefaultMaxCounters)
{
    /// <summary>The counters an application may have unless registered with another number.</summary>
    public const int DefaultMaxCounters = 100;
}

/// <summary>A portal account. The password is kept only as a PBKDF2 hash with its salt and iteration count.</summary>
public sealed record UserRecord(long Id, string Nick, string Gender, byte[] Salt, byte[] Hash, int Iterations);

/// <summary>A session, found by the hash of its token. <see cref="UserId"/> is set while a user is logged in under it.</summary>
public sealed record SessionRecord(byte[] TokenHash, long AppId, int Ticket, long? UserId, long LastSeen, bool Ended);

public sealed record SlotRecord(int SlotNumber, string Metadata);

public sealed record NamedState(string Name, string State);

public sealed record RankRecord(string Nick, int SlotNumber, int Score);

/// <summary>What an increment did: the new count, or why nothing changed.</summary>
public enum IncrementOutcome { Done, Overflow, TooManyCounters }
