using Tmds.DBus.Protocol;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Notifications;

/// <summary>
/// Desktop notifications through the freedesktop notifications service on the session D-Bus. The bus
/// is reached on the first notification; when there is none, or it cannot be reached, notifications
/// are off for the run and the log says so once. A failed call is logged once as well, and later
/// calls are still tried (the service may start later). Each notification replaces the one before,
/// so a busy room leaves one notification up, not a pile. Thread: any; the calls run in the background.
/// </summary>
internal sealed class DesktopNotifications : IDisposable
{
    private const string ServiceName = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string InterfaceName = "org.freedesktop.Notifications";

    // Lets the notification server choose how long a notification stays up.
    private const int ServerChosenTimeout = -1;

    private readonly string? address;
    private readonly IPlatformLog log;
    private readonly Lock gate = new();
    private Task<Service?>? service;
    private uint shownId;
    private bool callFailureLogged;

    // The notification waiting for the one in flight, whether a call is in flight, and its loop.
    private (string Summary, string Body)? waiting;
    private bool sending;
    private Task running = Task.CompletedTask;

    /// <summary>Notifies through the bus at <paramref name="address"/>; null means there is no session bus.</summary>
    public DesktopNotifications(string? address, IPlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.address = address;
        this.log = log;
    }

    /// <summary>Notifies through the session bus the environment names, if any.</summary>
    public static DesktopNotifications ForSessionBus(IPlatformLog log) => new(DBusAddress.Session, log);

    /// <summary>
    /// Shows <paramref name="summary"/> with <paramref name="body"/> as the app's notification. One
    /// call is in flight at a time; a notification asked for meanwhile waits behind it, and a newer one
    /// takes the place of a waiting one, which it would replace on the screen anyway, so a room that
    /// floods mentions while the service is slow queues nothing. The task ends once this notification
    /// was answered, failed or was taken over by a newer one; it never faults, so the UI can leave it
    /// running.
    /// </summary>
    public Task ShowAsync(string summary, string body)
    {
        ArgumentNullException.ThrowIfNull(summary);
        ArgumentNullException.ThrowIfNull(body);
        lock (gate)
        {
            waiting = (summary, body);
            if (!sending)
            {
                // The lock is re-entered by the sending loop's first steps on this thread.
                sending = true;
                running = SendWaitingAsync();
            }

            return running;
        }
    }

    private async Task SendWaitingAsync()
    {
        while (true)
        {
            (string Summary, string Body) next;
            lock (gate)
            {
                if (waiting is not { } taken)
                {
                    sending = false;
                    return;
                }

                next = taken;
                waiting = null;
            }

            await SendAsync(next.Summary, next.Body).ConfigureAwait(false);
        }
    }

    private async Task SendAsync(string summary, string body)
    {
        if (await ConnectOnce().ConfigureAwait(false) is not { } bus)
        {
            return;
        }

        try
        {
            uint replaces;
            lock (gate)
            {
                replaces = shownId;
            }

            // A server that reads markup in the body would take a message's "<" and "&" for its own.
            string text = bus.BodyIsMarkup ? NotificationMarkup.Escape(body) : body;
            uint id = await bus.Connection.CallMethodAsync(Notify(bus.Connection, replaces, summary, text), (message, _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (gate)
            {
                shownId = id;
            }
        }
#pragma warning disable CA1031 // A notification that cannot be shown must never reach the chat; the log has it once.
        catch (Exception e)
#pragma warning restore CA1031
        {
            lock (gate)
            {
                if (callFailureLogged)
                {
                    return;
                }

                callFailureLogged = true;
            }

            log.Write("Desktop notification not shown: " + e.Message);
        }
    }

    /// <summary>Closes the connection to the bus, if one was made.</summary>
    public void Dispose()
    {
        Task<Service?>? made;
        lock (gate)
        {
            made = service;
        }

        if (made is { IsCompletedSuccessfully: true, Result: { } bus })
        {
            bus.Connection.Dispose();
        }
    }

    private Task<Service?> ConnectOnce()
    {
        lock (gate)
        {
            return service ??= ConnectAsync();
        }
    }

    private async Task<Service?> ConnectAsync()
    {
        if (string.IsNullOrEmpty(address))
        {
            log.Write("Desktop notifications off: no session bus.");
            return null;
        }

        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
        }
#pragma warning disable CA1031 // Any failure to reach the bus means the same: no notifications this run.
        catch (Exception e)
#pragma warning restore CA1031
        {
            connection.Dispose();
            log.Write("Desktop notifications off: " + e.Message);
            return null;
        }

        return new Service(connection, await ReadsMarkupAsync(connection).ConfigureAwait(false));
    }

    // Whether the server reads markup in bodies; when it cannot be asked, the body goes escaped,
    // which at worst shows an entity where the server would have shown the character.
    private static async Task<bool> ReadsMarkupAsync(DBusConnection connection)
    {
        try
        {
            string[] capabilities = await connection.CallMethodAsync(Call(connection, "GetCapabilities", null), (message, _) => message.GetBodyReader().ReadArrayOfString(), null).ConfigureAwait(false);
            return capabilities.Contains("body-markup", StringComparer.Ordinal);
        }
#pragma warning disable CA1031 // No answer is the same as a server that may read markup.
        catch (Exception)
#pragma warning restore CA1031
        {
            return true;
        }
    }

    private static MessageBuffer Notify(DBusConnection connection, uint replaces, string summary, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString("Vimbrel");
        writer.WriteUInt32(replaces);
        writer.WriteString(string.Empty);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        writer.WriteInt32(ServerChosenTimeout);
        return writer.CreateMessage();
    }

    private static MessageBuffer Call(DBusConnection connection, string member, string? signature)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, member, signature, MessageFlags.None);
        return writer.CreateMessage();
    }

    private sealed record Service(DBusConnection Connection, bool BodyIsMarkup);
}
