using System.Text;
using Tmds.DBus.Protocol;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>
/// Account passwords in the desktop's Secret Service (org.freedesktop.secrets) on the session bus:
/// one item per nickname in the default collection, found by its attributes. The secret travels
/// over the bus in the "plain" session (the bus is the user's own, as for every client of the
/// service). A store that is locked, missing or failing reads as empty and is logged once, never
/// with a secret. Nothing is unlocked or started here: the desktop starts and unlocks its store at
/// login. Thread: any.
/// </summary>
internal sealed class SecretServicePasswords : IPasswordKeeper, IDisposable
{
    private const string ServiceName = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private const string NoPrompt = "/";

    // The attributes that name an item of ours: the app, and the nickname it is for.
    private const string ApplicationAttribute = "application";
    private const string ApplicationValue = "vimbrel";
    private const string NicknameAttribute = "nickname";

    private readonly string? address;
    private readonly IPlatformLog log;
    private readonly Lock gate = new();
    private Task<Bus?>? bus;
    private bool failureLogged;

    /// <summary>Keeps passwords through the service on the bus at <paramref name="address"/>; null means no session bus.</summary>
    public SecretServicePasswords(string? address, IPlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.address = address;
        this.log = log;
    }

    /// <summary>Through the session bus the environment names, if any.</summary>
    public static SecretServicePasswords ForSessionBus(IPlatformLog log) => new(DBusAddress.Session, log);

    /// <inheritdoc/>
    public async Task<bool> IsAvailableAsync() => await ConnectOnce().ConfigureAwait(false) is not null;

    /// <inheritdoc/>
    public Task<string?> LoadAsync(string nickname) => Guarded<string?>(null, async service =>
    {
        var (unlocked, _) = await SearchAsync(service, nickname).ConfigureAwait(false);
        if (unlocked.Length == 0)
        {
            return null;
        }

        var secret = await service.Connection.CallMethodAsync(
            Call(service.Connection, unlocked[0], ItemInterface, "GetSecret", "o", (ref MessageWriter writer) => writer.WriteObjectPath(service.Session)),
            (message, _) =>
            {
                var reader = message.GetBodyReader();
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.ReadArrayOfByte();
                return reader.ReadArrayOfByte();
            },
            null).ConfigureAwait(false);
        return Encoding.UTF8.GetString(secret);
    });

    /// <inheritdoc/>
    public Task SaveAsync(string nickname, string password) => Guarded(false, async service =>
    {
        ArgumentNullException.ThrowIfNull(password);
        string prompt = await service.Connection.CallMethodAsync(
            Call(service.Connection, DefaultCollection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b", (ref MessageWriter writer) =>
            {
                var properties = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("org.freedesktop.Secret.Item.Label");
                writer.WriteVariantString("Vimbrel: the password of " + nickname);
                writer.WriteDictionaryEntryStart();
                writer.WriteString("org.freedesktop.Secret.Item.Attributes");
                writer.WriteSignature("a{ss}");
                WriteAttributes(ref writer, nickname);
                writer.WriteDictionaryEnd(properties);
                writer.WriteStructureStart();
                writer.WriteObjectPath(service.Session);
                writer.WriteArray(Array.Empty<byte>());
                writer.WriteArray(Encoding.UTF8.GetBytes(password));
                writer.WriteString("text/plain; charset=utf8");
                writer.WriteBool(true);
            }),
            (message, _) =>
            {
                var reader = message.GetBodyReader();
                reader.ReadObjectPath();
                return reader.ReadObjectPathAsString();
            },
            null).ConfigureAwait(false);
        if (prompt != NoPrompt)
        {
            // The store wants to ask the user (a locked collection): nothing is kept this time.
            LogOnce("Passwords are not kept: the secret store is locked.");
        }

        return true;
    });

    /// <inheritdoc/>
    public Task ForgetAsync(string nickname) => Guarded(false, async service =>
    {
        var (unlocked, locked) = await SearchAsync(service, nickname).ConfigureAwait(false);
        foreach (var item in unlocked.Concat(locked))
        {
            await service.Connection.CallMethodAsync(Call(service.Connection, item, ItemInterface, "Delete", null, null)).ConfigureAwait(false);
        }

        return true;
    });

    /// <summary>Closes the connection to the bus, if one was made.</summary>
    public void Dispose()
    {
        Task<Bus?>? made;
        lock (gate)
        {
            made = bus;
        }

        if (made is { IsCompletedSuccessfully: true, Result: { } open })
        {
            open.Connection.Dispose();
        }
    }

    private static void WriteAttributes(ref MessageWriter writer, string nickname)
    {
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString(ApplicationAttribute);
        writer.WriteString(ApplicationValue);
        writer.WriteDictionaryEntryStart();
        writer.WriteString(NicknameAttribute);
        writer.WriteString(nickname);
        writer.WriteDictionaryEnd(attributes);
    }

    private static Task<(string[] Unlocked, string[] Locked)> SearchAsync(Bus service, string nickname) =>
        service.Connection.CallMethodAsync(
            Call(service.Connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter writer) => WriteAttributes(ref writer, nickname)),
            (message, _) =>
            {
                var reader = message.GetBodyReader();
                var unlocked = reader.ReadArrayOfObjectPath().Select(path => path.ToString()).ToArray();
                var locked = reader.ReadArrayOfObjectPath().Select(path => path.ToString()).ToArray();
                return (unlocked, locked);
            },
            null);

    // The writer is a value: a body writer takes it by reference, or it would write into a copy.
    private delegate void BodyWriter(ref MessageWriter writer);

    private static MessageBuffer Call(DBusConnection connection, string path, string @interface, string member, string? signature, BodyWriter? body)
    {
        var writer = connection.GetMessageWriter();
        // Only a store that already runs is asked: the bus does not start one for us.
        writer.WriteMethodCallHeader(ServiceName, path, @interface, member, signature, MessageFlags.NoAutoStart);
        try
        {
            body?.Invoke(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // Runs one operation on the service; any failure is the same as an empty store, logged once.
    private async Task<T> Guarded<T>(T nothing, Func<Bus, Task<T>> operation)
    {
        if (await ConnectOnce().ConfigureAwait(false) is not { } service)
        {
            return nothing;
        }

        try
        {
            return await operation(service).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // A store that fails must never reach the login: it reads as empty.
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogOnce("The secret store failed: " + e.Message);
            return nothing;
        }
    }

    private void LogOnce(string line)
    {
        lock (gate)
        {
            if (failureLogged)
            {
                return;
            }

            failureLogged = true;
        }

        log.Write(line);
    }

    private Task<Bus?> ConnectOnce()
    {
        lock (gate)
        {
            return bus ??= ConnectAsync();
        }
    }

    // The bus, and a "plain" session with the service; null when either is not there.
    private async Task<Bus?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(address))
        {
            log.Write("Passwords are not kept: no session bus.");
            return null;
        }

        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            string session = await connection.CallMethodAsync(
                Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter writer) =>
                {
                    writer.WriteString("plain");
                    writer.WriteVariantString(string.Empty);
                }),
                (message, _) =>
                {
                    var reader = message.GetBodyReader();
                    reader.ReadVariantValue();
                    return reader.ReadObjectPathAsString();
                },
                null).ConfigureAwait(false);
            return new Bus(connection, session);
        }
#pragma warning disable CA1031 // No bus or no service means the same: passwords are asked for each time.
        catch (Exception e)
#pragma warning restore CA1031
        {
            connection.Dispose();
            log.Write("Passwords are not kept: no secret store answers (" + e.Message + ").");
            return null;
        }
    }

    private sealed record Bus(DBusConnection Connection, string Session);
}
