using System.Text;
using Tmds.DBus.Protocol;

namespace Whistlestop.Engine;

/// <summary>
/// Secrets kept by the desktop session's Secret Service (GNOME's keyring, KWallet and the like) over D-Bus, in its
/// default collection. Each is an item labelled with the key and found by its attributes: this application, the
/// data folder (so two installations side by side keep their own) and the key. Every call waits a few seconds at
/// most, so a service that hangs cannot hang the game; a collection that would have to ask the user to unlock it
/// is treated as unavailable rather than raise a prompt in the middle of play.
/// </summary>
public sealed class SecretServiceStore : ISecretStore
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string NoPrompt = "/";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly string busAddress;
    private readonly string folder;

    private SecretServiceStore(string busAddress, string folder, bool encrypts)
    {
        this.busAddress = busAddress;
        this.folder = folder;
        EncryptsOnTheBus = encrypts;
    }

    /// <summary>Whether the service took the encrypted session, so no secret crosses the bus in the clear.</summary>
    public bool EncryptsOnTheBus { get; }

    public string Where => "the session's Secret Service";

    /// <summary>The store on the bus at the address; throws when the bus or its Secret Service cannot be reached.</summary>
    public static SecretServiceStore Open(string busAddress, string folder)
    {
        using var link = Connect(busAddress);
        return new SecretServiceStore(busAddress, folder, link.Transport != null);
    }

    /// <summary>
    /// A connection with a session of the service open on it. Each use has its own, closed afterwards: secrets are
    /// read and written seldom, and a keyring restarted meanwhile is simply found again.
    /// </summary>
    private sealed class Link(DBusConnection connection, string session, SecretTransport? transport) : IDisposable
    {
        public DBusConnection Connection { get; } = connection;

        public string Session { get; } = session;

        /// <summary>The session's encryption, or none where the service offers only "plain".</summary>
        public SecretTransport? Transport { get; } = transport;

        public void Dispose() => Connection.Dispose();
    }

    private static Link Connect(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        try
        {
            Wait(async () =>
            {
                await connection.ConnectAsync().ConfigureAwait(false);
                return true;
            });
            var transport = new SecretTransport();
            try
            {
                var (theirs, session) = Wait(() => Call(connection, ServicePath, "org.freedesktop.Secret.Service", "OpenSession", "sv",
                    (ref MessageWriter w) =>
                    {
                        w.WriteString(SecretTransport.Algorithm);
                        w.WriteVariant(VariantValue.Array(transport.PublicKey));
                    },
                    r => (r.ReadVariantValue().GetArray<byte>(), r.ReadObjectPathAsString())));
                transport.Agree(theirs);
                return new Link(connection, session, transport);
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
            {
                // Every service has "plain": the secret then crosses the user's own session bus as it is.
                var session = Wait(() => Call(connection, ServicePath, "org.freedesktop.Secret.Service", "OpenSession", "sv",
                    (ref MessageWriter w) =>
                    {
                        w.WriteString("plain");
                        w.WriteVariant(VariantValue.String(""));
                    },
                    r =>
                    {
                        r.ReadVariantValue();
                        return r.ReadObjectPathAsString();
                    }));
                return new Link(connection, session, null);
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public string? Get(string key)
    {
        using var link = Connect(busAddress);
        var item = Find(link, key);
        if (item == null) return null;
        var value = Wait(() => Call(link.Connection, item, "org.freedesktop.Secret.Item", "GetSecret", "o",
            (ref MessageWriter w) => w.WriteObjectPath(link.Session),
            r =>
            {
                r.AlignStruct();
                r.ReadObjectPath();
                return (Parameters: r.ReadArrayOfByte(), Value: r.ReadArrayOfByte());
            }));
        var clear = link.Transport == null ? value.Value : link.Transport.Open(value.Parameters, value.Value);
        return Encoding.UTF8.GetString(clear);
    }

    public void Set(string key, string value)
    {
        var attributes = Attributes(key);
        using var link = Connect(busAddress);
        var clear = Encoding.UTF8.GetBytes(value);
        var (parameters, sealedValue) = link.Transport == null ? (System.Array.Empty<byte>(), clear) : link.Transport.Seal(clear);
        var prompt = Wait(() => Call(link.Connection, DefaultCollection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b",
            (ref MessageWriter w) =>
            {
                w.WriteDictionary(new Dictionary<string, VariantValue>
                {
                    ["org.freedesktop.Secret.Item.Label"] = VariantValue.String($"Whistlestop {key}"),
                    ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(attributes),
                });
                w.WriteStructureStart();
                w.WriteObjectPath(link.Session);
                w.WriteArray(parameters);
                w.WriteArray(sealedValue);
                w.WriteString("text/plain; charset=utf8");
                w.WriteBool(true);
            },
            r =>
            {
                r.ReadObjectPath();
                return r.ReadObjectPathAsString();
            }));
        if (prompt != NoPrompt) throw new InvalidOperationException("the keyring is locked and would have to ask to be unlocked");
    }

    public void Delete(string key)
    {
        using var link = Connect(busAddress);
        var item = Find(link, key);
        if (item == null) return;
        var prompt = Wait(() => Call(link.Connection, item, "org.freedesktop.Secret.Item", "Delete", "", (ref MessageWriter _) => { }, r => r.ReadObjectPathAsString()));
        if (prompt != NoPrompt) throw new InvalidOperationException("the keyring is locked and would have to ask to be unlocked");
    }

    /// <summary>The item holding the key, or null; throws when it is there but locked.</summary>
    private string? Find(Link link, string key)
    {
        var (unlocked, locked) = Wait(() => Call(link.Connection, ServicePath, "org.freedesktop.Secret.Service", "SearchItems", "a{ss}",
            (ref MessageWriter w) => WriteStrings(ref w, Attributes(key)),
            r => (r.ReadArrayOfObjectPath(), r.ReadArrayOfObjectPath())));
        if (unlocked.Length > 0) return unlocked[0].ToString();
        if (locked.Length > 0) throw new InvalidOperationException("the keyring is locked and would have to ask to be unlocked");
        return null;
    }

    private Dictionary<string, string> Attributes(string key) => new()
    {
        ["application"] = "whistlestop",
        ["folder"] = folder,
        ["key"] = key,
    };

    private static void WriteStrings(ref MessageWriter w, Dictionary<string, string> values)
    {
        var start = w.WriteDictionaryStart();
        foreach (var (k, v) in values)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(k);
            w.WriteString(v);
        }
        w.WriteDictionaryEnd(start);
    }

    // The writer is a struct: the body must be written into the caller's, not a copy of it.
    private delegate void BodyWriter(ref MessageWriter writer);

    private delegate T BodyReader<T>(Reader reader);

    private static Task<T> Call<T>(DBusConnection connection, string path, string iface, string member, string signature, BodyWriter body, BodyReader<T> read)
    {
        MessageBuffer message;
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(Service, path, iface, member, signature.Length == 0 ? null : signature);
            body(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message, (m, _) => read(m.GetBodyReader()), null);
    }

    /// <summary>
    /// Starts the call on the thread pool, away from the game's main-loop context (whose thread is the one waiting
    /// here, so a continuation posted to it would never run), and gives up after a few seconds.
    /// </summary>
    private static T Wait<T>(Func<Task<T>> start)
    {
        var run = Task.Run(start);
        try
        {
            if (!run.Wait(Patience)) throw new TimeoutException($"the Secret Service did not answer within {Patience.TotalSeconds} s");
        }
        catch (AggregateException)
        {
        }
        return run.GetAwaiter().GetResult();
    }

    /// <summary>The session bus of this login, as the session gives it to its programs, or none.</summary>
    public static string? SessionBusAddress()
    {
        var given = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        return string.IsNullOrWhiteSpace(given) ? null : given;
    }
}
