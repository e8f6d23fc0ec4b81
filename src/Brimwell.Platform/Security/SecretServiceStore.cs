using System.Text;
using Tmds.DBus.Protocol;

namespace Brimwell.Platform.Security;

/// <summary>
/// Passwords in the desktop's Secret Service (GNOME Keyring, KWallet) over the D-Bus session bus: one
/// item of the default collection per server and account, found by those attributes. A locked item
/// is unlocked through the service's own prompt; one that stays locked reads as locked.
/// <see cref="TryOpen"/> returns none when no service answers or its default collection is missing.
/// Every call but the prompt waits at most a few seconds; a call that fails is logged (never with
/// the secret) and reads as unavailable.
/// </summary>
public sealed class SecretServiceStore : ICredentialStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    /// <summary>
    /// The limit applies to each bus call, not to a whole operation. TryOpen makes three calls in a
    /// row and Read up to three, so either can take almost 15 seconds when each answer comes just
    /// in time.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly DBusConnection connection;
    private readonly string session;
    private readonly string collection;
    /// <summary>
    /// Set by the first timeout and not reset, so every later Wait on this instance throws at once.
    /// Volatile, so that other threads see the change.
    /// </summary>
    private volatile bool hung;

    private SecretServiceStore(DBusConnection connection, string session, string collection)
    {
        this.connection = connection;
        this.session = session;
        this.collection = collection;
    }

    /// <summary>How long the unlock prompt may stay open before the item counts as locked.</summary>
    public TimeSpan PromptTimeout { get; set; } = TimeSpan.FromMinutes(2);

    public string Description => $"Secret Service over D-Bus (collection {collection})";

    public bool CanRemember => true;

    /// <summary>The attributes an item is found by.</summary>
    public static Dictionary<string, string> Attributes(CredentialKey key) =>
        new() { ["application"] = "Brimwell", ["server"] = key.Server, ["account"] = key.Account };

    /// <summary>The store on the session bus, or none when no Secret Service answers.</summary>
    public static SecretServiceStore? TryOpen(string? busAddress = null)
    {
        string? address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return null;
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            var c = connection;
            WaitStatic(async () => { await c.ConnectAsync().ConfigureAwait(false); return 0; });
            string session = WaitStatic(() => OpenSessionAsync(c));
            string collection = WaitStatic(() => ReadAliasAsync(c, "default"));
            if (collection == "/")
            {
                connection.Dispose();
                return null;
            }
            return new SecretServiceStore(connection, session, collection);
        }
        catch (Exception)
        {
            connection?.Dispose();
            return null;
        }
    }

    public CredentialRead Read(CredentialKey key)
    {
        try
        {
            var (unlocked, locked) = Wait(() => SearchAsync(key));
            string? item = unlocked.FirstOrDefault();
            if (item is null && locked.Length > 0)
            {
                var (opened, prompt) = Wait(() => UnlockAsync(locked));
                item = opened.FirstOrDefault();
                if (item is null && prompt != "/")
                {
                    if (!AskToUnlock(prompt))
                    {
                        Logging.Log.Info("credential store: the keyring stayed locked; the stored password is not read");
                        return CredentialRead.Locked;
                    }
                    (unlocked, _) = Wait(() => SearchAsync(key));
                    item = unlocked.FirstOrDefault();
                }
                if (item is null) return CredentialRead.Locked;
            }
            if (item is null) return CredentialRead.Missing;
            return CredentialRead.Found(Encoding.UTF8.GetString(Wait(() => GetSecretAsync(item))));
        }
        catch (Exception e)
        {
            Logging.Log.Info("credential store: Secret Service read failed: " + e.GetBaseException().GetType().Name);
            return CredentialRead.Unavailable;
        }
    }

    // The service's prompt (the desktop asks for the keyring's password); true when it was not dismissed.
    private bool AskToUnlock(string prompt)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = Wait(() => connection.WatchSignalAsync(Service, prompt, PromptInterface, "Completed",
            (m, _) => m.GetBodyReader().ReadBool(),
            n => done.TrySetResult(n.HasValue && !n.Value), ObserverFlags.None, false, null).AsTask());
        Wait(() => PromptAsync(prompt));
        return done.Task.Wait(PromptTimeout) && done.Task.Result;
    }

    // A store that keeps failing is logged once, not on every change.
    private bool writeFailing;

    /// <summary>
    /// Logs only the first failure since the last successful store: three failures in a row give
    /// one line, and a success in Store makes the next failure log again.
    /// </summary>
    private void WriteFailed(string why)
    {
        if (!writeFailing) Logging.Log.Info("credential store: " + why);
        writeFailing = true;
    }

    public bool Write(CredentialKey key, string secret)
    {
        try
        {
            string prompt = Wait(() => CreateItemAsync(key, Encoding.UTF8.GetBytes(secret)));
            if (prompt != "/")
            {
                WriteFailed("the keyring asks for the user before storing; the password is not stored");
                return false;
            }
            writeFailing = false;
            return true;
        }
        catch (Exception e)
        {
            WriteFailed("Secret Service write failed: " + e.GetBaseException().GetType().Name);
            return false;
        }
    }

    public void Remove(CredentialKey key)
    {
        try
        {
            var (unlocked, locked) = Wait(() => SearchAsync(key));
            foreach (var item in unlocked.Concat(locked)) Wait(() => DeleteAsync(item));
        }
        catch (Exception e)
        {
            Logging.Log.Info("credential store: Secret Service remove failed: " + e.GetBaseException().GetType().Name);
        }
    }

    public void Dispose() => connection.Dispose();

    // Calls start on the thread pool, away from any synchronization context of the caller, and
    // are waited for with a deadline. After one timeout the service is not asked again, so a hung
    // keyring costs the main thread one wait, not one per save.
    private T Wait<T>(Func<Task<T>> call)
    {
        if (hung) throw new TimeoutException("the Secret Service did not answer earlier");
        var task = Task.Run(call);
        // The deadline ends the wait, not the task, which is not cancelled. A call that fails in
        // time throws here wrapped in an AggregateException, which is why the catch blocks log the
        // type of GetBaseException.
        if (!task.Wait(CallTimeout))
        {
            hung = true;
            throw new TimeoutException("the Secret Service did not answer");
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Returning 0 makes the lambda a Func&lt;Task&lt;int&gt;&gt;, so this binds to the generic
    /// overload and does not call itself.
    /// </summary>
    private void Wait(Func<Task> call) => Wait(async () => { await call().ConfigureAwait(false); return 0; });

    /// <summary>
    /// Used while opening, before there is an instance. It needs no hung flag, since one timeout
    /// abandons the whole opening.
    /// </summary>
    private static T WaitStatic<T>(Func<Task<T>> call)
    {
        var task = Task.Run(call);
        if (!task.Wait(CallTimeout)) throw new TimeoutException("the Secret Service did not answer");
        return task.GetAwaiter().GetResult();
    }

    private static Task<string> OpenSessionAsync(DBusConnection c)
    {
        // "plain": the secret crosses the local session bus unencrypted, as with every libsecret
        // client that does not negotiate; the bus is private to the user.
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv");
        writer.WriteString("plain");
        writer.WriteVariantString("");
        return c.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            // The reply holds a variant and then the session path. The reader only moves forward,
            // so the variant must be read to reach the path.
            r.ReadVariantValue();
            return r.ReadObjectPathAsString();
        });
    }

    private static Task<string> ReadAliasAsync(DBusConnection c, string alias)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s");
        writer.WriteString(alias);
        return c.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString());
    }

    private Task<(string[] Unlocked, string[] Locked)> SearchAsync(CredentialKey key)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "SearchItems", "a{ss}");
        var start = writer.WriteDictionaryStart();
        foreach (var (k, v) in Attributes(key))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(k);
            writer.WriteString(v);
        }
        writer.WriteDictionaryEnd(start);
        return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var unlocked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            var locked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (unlocked, locked);
        });
    }

    private Task<(string[] Unlocked, string Prompt)> UnlockAsync(string[] items)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "Unlock", "ao");
        writer.WriteArray(items.Select(i => new ObjectPath(i)).ToArray());
        return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var unlocked = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            // The second value is the prompt path, "/" when none is needed.
            return (unlocked, r.ReadObjectPathAsString());
        });
    }

    private Task<byte[]> GetSecretAsync(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "GetSecret", "o");
        writer.WriteObjectPath(session);
        return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            // The reply is one structure: session path, parameters, secret bytes, content type.
            // After aligning to its start, the first two fields are read and dropped, the third is
            // returned, and the content type is left unread.
            r.AlignStruct();
            r.ReadObjectPath();
            r.ReadArrayOfByte();
            return r.ReadArrayOfByte();
        });
    }

    private Task<string> CreateItemAsync(CredentialKey key, byte[] secret)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
        var properties = new Dictionary<string, VariantValue>
        {
            ["org.freedesktop.Secret.Item.Label"] = "Brimwell " + key.Account + " (" + key.Server + ")",
            ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(Attributes(key)),
        };
        writer.WriteDictionary(properties);
        writer.WriteStructureStart();
        writer.WriteObjectPath(session);
        writer.WriteArray(Array.Empty<byte>());
        writer.WriteArray(secret);
        writer.WriteString("text/plain; charset=utf8");
        writer.WriteBool(true); // replace the item with the same attributes
        return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            r.ReadObjectPath();
            return r.ReadObjectPathAsString();
        });
    }

    private Task PromptAsync(string prompt)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, prompt, PromptInterface, "Prompt", "s");
        writer.WriteString("");
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    private Task DeleteAsync(string item)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "Delete");
        return connection.CallMethodAsync(writer.CreateMessage());
    }
}
