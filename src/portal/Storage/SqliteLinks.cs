using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Whistlestop.Portal.Storage;

/// <summary>
/// One open SQLite connection with its statements prepared once: a statement is parsed and planned the first time
/// it is run on the connection and reused after, and the connection's pragmas are set once, when it opens.
/// </summary>
internal sealed class SqliteLink : IDisposable
{
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    public SqliteLink(string connectionString, bool writable)
    {
        Connection = new SqliteConnection(connectionString);
        Connection.Open();
        // Wait for another process's writer rather than fail, and sync the WAL at checkpoints only (a commit
        // survives a crash of the process; the OS keeps it).
        Run("PRAGMA busy_timeout=10000;");
        if (writable)
            Run("PRAGMA synchronous=NORMAL;");
    }

    public SqliteConnection Connection { get; }

    private SqliteSessionLookup? sessions;

    /// <summary>The session lookup of this connection, made at its first use; for read connections only.</summary>
    public SqliteSessionLookup Sessions => sessions ??= new SqliteSessionLookup(Connection.Handle!);

    /// <summary>The statement <paramref name="sql"/> on this connection with these parameter values.</summary>
    public SqliteCommand Command(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        if (!commands.TryGetValue(sql, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            commands[sql] = command;
        }
        for (var i = 0; i < parameters.Length; i++)
            command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        return command;
    }

    public int Run(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) => Command(sql, parameters).ExecuteNonQuery();

    public object? Scalar(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters) => Command(sql, parameters).ExecuteScalar();

    /// <summary>Whether a transaction is open on the connection (SQLite ends one by itself after some faults).</summary>
    public bool InTransaction => SQLitePCL.raw.sqlite3_get_autocommit(Connection.Handle) == 0;

    public void Dispose()
    {
        // Its statements go before the connection, which the pool keeps open for the next one to take.
        sessions?.Dispose();
        foreach (var command in commands.Values)
            command.Dispose();
        commands.Clear();
        Connection.Dispose();
    }
}

/// <summary>
/// The store's connections: readers lent out one per call and kept open between calls, and one writer connection.
/// Writes queue for the writer; the call that finds no commit under way commits every write waiting in one
/// transaction, each write in a savepoint of its own so that one that fails changes nothing of the others (a write
/// of a single statement needs none: SQLite undoes a failed statement by itself), and each is answered only once the
/// transaction has committed, so nothing acknowledged can be lost to a killed process. Writers of this process
/// never meet in SQLite's busy wait, and many writes share a commit.
/// </summary>
internal sealed class SqliteLinks : IDisposable
{
    private const int MostKeptReaders = 64;
    private const int MostWritesACommit = 256;

    private readonly string connectionString;
    private readonly bool writable;
    // A queue rather than a bag: calls move between threads at every await, and a bag's count locks all its lists.
    private readonly ConcurrentQueue<SqliteLink> readers = new();
    private int kept;
    private readonly Queue<Write> waiting = new();
    private SqliteLink? writer;
    private bool leading;
    private bool stopping;

    public SqliteLinks(string connectionString, bool writable)
    {
        this.connectionString = connectionString;
        this.writable = writable;
    }

    public T Read<T>(Func<SqliteLink, T> read) => Read(static (link, read) => read(link), read);

    /// <summary>A read with its argument passed along, so that a hot read needs no closure made for it.</summary>
    public T Read<TArg, T>(Func<SqliteLink, TArg, T> read, TArg argument)
    {
        if (readers.TryDequeue(out var link))
            Interlocked.Decrement(ref kept);
        else
            link = new SqliteLink(connectionString, writable);
        var keep = true;
        try
        {
            return read(link, argument);
        }
        catch
        {
            // A connection that met a fault is not trusted with the next call.
            keep = false;
            throw;
        }
        finally
        {
            keep = keep && !Volatile.Read(ref stopping);
            if (keep && Interlocked.Increment(ref kept) <= MostKeptReaders)
                readers.Enqueue(link);
            else
            {
                if (keep)
                    Interlocked.Decrement(ref kept);
                link.Dispose();
            }
        }
    }

    /// <summary>
    /// Queues a write for the writer. <paramref name="oneChange"/>: the write changes the data with at most one
    /// statement, which SQLite undoes by itself when it fails, so it needs no savepoint of its own.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteLink, T> write, bool oneChange = false)
    {
        var item = new Write<T>(write, oneChange);
        Queue(item);
        return item.Task;
    }

    /// <summary>Queues a write of its own kind for the writer; it is answered through its own task.</summary>
    public void Queue(Write item)
    {
        lock (waiting)
        {
            if (stopping)
            {
                WriteAlone(item);
                return;
            }
            waiting.Enqueue(item);
            if (leading)
                return;
            leading = true;
        }
        // No commit is under way: this call commits what is waiting (its own write at least) on its own thread.
        Lead();
    }

    // A write that comes after the store was closed (a late call at shut-down) runs on a connection of its own.
    private void WriteAlone(Write item)
    {
        using var link = new SqliteLink(connectionString, writable);
        List<Write> alone = [item];
        try
        {
            Commit(link, alone);
        }
        catch (Exception e)
        {
            item.Fail(e);
            return;
        }
        item.Complete();
    }

    /// <summary>Commits one batch of what is waiting; what came meanwhile is committed next by a pool thread.</summary>
    private void Lead()
    {
        var batch = new List<Write>();
        lock (waiting)
        {
            while (waiting.Count > 0 && batch.Count < MostWritesACommit)
                batch.Add(waiting.Dequeue());
        }
        Exception? failure = null;
        try
        {
            writer ??= new SqliteLink(connectionString, writable);
            Commit(writer, batch);
        }
        catch (Exception e)
        {
            failure = e;
            writer?.Dispose();
            writer = null;
        }
        // The next commit starts before this one's writes are answered, which wakes their callers' threads.
        bool more;
        lock (waiting)
        {
            more = waiting.Count > 0;
            if (!more)
            {
                leading = false;
                Monitor.PulseAll(waiting);
            }
        }
        if (more)
            ThreadPool.UnsafeQueueUserWorkItem(static links => links.Lead(), this, preferLocal: false);
        foreach (var item in batch)
        {
            if (failure is null)
                item.Complete();
            else
                item.Fail(failure);
        }
    }

    private static void Commit(SqliteLink link, List<Write> batch)
    {
        link.Run("BEGIN IMMEDIATE;");
        var alike = Alike(batch);
        foreach (var item in batch)
        {
            if (item.Alike is { } kind && alike is not null)
            {
                // The first write of its kind runs all of them, in their order; the others are done by then.
                if (alike.Remove(kind, out var all))
                    item.RunAll(link, all);
                continue;
            }
            if (!item.OneChange)
                link.Run("SAVEPOINT one;");
            try
            {
                item.Run(link);
                if (!item.OneChange)
                    link.Run("RELEASE one;");
            }
            catch (Exception e)
            {
                // After some faults (a full disk) SQLite has ended the whole transaction: then all of it fails.
                if (!link.InTransaction)
                    throw;
                if (!item.OneChange)
                {
                    link.Run("ROLLBACK TO one;");
                    link.Run("RELEASE one;");
                }
                item.Fail(e);
            }
        }
        try
        {
            link.Run("COMMIT;");
        }
        catch
        {
            if (link.InTransaction)
                link.Run("ROLLBACK;");
            throw;
        }
    }

    // The writes of the batch that can run together, by kind; null when none can.
    private static Dictionary<object, List<Write>>? Alike(List<Write> batch)
    {
        Dictionary<object, List<Write>>? alike = null;
        foreach (var item in batch)
        {
            if (item.Alike is not { } kind)
                continue;
            alike ??= [];
            if (!alike.TryGetValue(kind, out var all))
                alike[kind] = all = [];
            all.Add(item);
        }
        return alike;
    }

    public void Dispose()
    {
        lock (waiting)
        {
            stopping = true;
            // Writes already queued are committed and answered before the store closes.
            while (leading)
                Monitor.Wait(waiting);
        }
        writer?.Dispose();
        writer = null;
        while (readers.TryDequeue(out var link))
            link.Dispose();
    }

    /// <summary>One queued write: run on the writer inside the commit, answered once the commit is done.</summary>
    internal abstract class Write(bool oneChange)
    {
        public bool OneChange { get; } = oneChange;

        /// <summary>
        /// Writes of one kind (equal keys) waiting in one batch may be run together by <see cref="RunAll"/>, at the
        /// place of the first of them; null for a write that runs alone. Nothing else in a batch may read or change
        /// what writes of a kind change, since they move to where the first of them stands.
        /// </summary>
        public virtual object? Alike => null;

        public abstract void Run(SqliteLink link);

        /// <summary>
        /// Runs <paramref name="all"/> (this one first), each failing by itself as a write alone does; throws only
        /// when the transaction has ended. Each must change the data with at most one statement at a time.
        /// </summary>
        public virtual void RunAll(SqliteLink link, List<Write> all) => throw new NotSupportedException();

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    /// <summary>A queued write with a result: its caller is answered with it once the commit is done.</summary>
    internal abstract class Answered<T>(bool oneChange) : Write(oneChange)
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;
        private bool failed;

        public Task<T> Task => done.Task;

        /// <summary>What the write made, answered at <see cref="Complete"/> unless it fails after.</summary>
        protected internal void Made(T value)
        {
            failed = false;
            result = value;
        }

        public override void Complete()
        {
            if (!failed)
                done.TrySetResult(result);
        }

        public override void Fail(Exception e)
        {
            failed = true;
            done.TrySetException(e);
        }
    }

    private sealed class Write<T>(Func<SqliteLink, T> write, bool oneChange) : Answered<T>(oneChange)
    {
        public override void Run(SqliteLink link) => Made(write(link));
    }
}
