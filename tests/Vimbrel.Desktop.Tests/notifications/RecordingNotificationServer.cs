using System.Threading.Channels;
using Tmds.DBus.Protocol;
using Xunit;

namespace Vimbrel.Desktop.Tests.Notifications;

/// <summary>What one Notify call carried.</summary>
internal sealed record ReceivedNotification(string AppName, uint ReplacesId, string Summary, string Body, int Timeout);

/// <summary>
/// A notification server of the test's own on a bus: it owns org.freedesktop.Notifications, answers
/// GetCapabilities with the capabilities it is given and each Notify with the next id, and records
/// every Notify it gets.
/// </summary>
internal sealed class RecordingNotificationServer : IPathMethodHandler, IAsyncDisposable
{
    private static readonly TimeSpan WaitTimeout = TimeSpan.FromSeconds(20);
    private readonly Channel<ReceivedNotification> received = Channel.CreateUnbounded<ReceivedNotification>();
    private readonly string[] capabilities;
    private readonly DBusConnection connection;
    private readonly List<ReceivedNotification> all = [];
    private uint nextId;

    // Completed while the server answers at once; a test that holds the answers swaps in a pending one.
    private volatile TaskCompletionSource answering = Answering();

    private RecordingNotificationServer(DBusConnection connection, string[] capabilities)
    {
        this.connection = connection;
        this.capabilities = capabilities;
    }

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    /// <summary>Every Notify received so far, in order.</summary>
    public IReadOnlyList<ReceivedNotification> All
    {
        get
        {
            lock (all)
            {
                return [.. all];
            }
        }
    }

    /// <summary>Connects to <paramref name="address"/> and takes the service's name; returns once it owns it.</summary>
    public static async Task<RecordingNotificationServer> StartAsync(string address, params string[] capabilities)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new RecordingNotificationServer(connection, capabilities);
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.None);
        return server;
    }

    /// <summary>The next Notify, in arrival order; fails after the timeout.</summary>
    public async Task<ReceivedNotification> NextAsync() =>
        await received.Reader.ReadAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(WaitTimeout);

    /// <summary>From now on, a Notify is recorded at once but answered only after <see cref="Answer"/>.</summary>
    public void HoldAnswers() => answering = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Answers the held Notify calls and answers at once again.</summary>
    public void Answer() => answering.TrySetResult();

    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            return;
        }

        switch (request.MemberAsString)
        {
            case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    writer.WriteArray(capabilities);
                    context.Reply(writer.CreateMessage());
                    break;
                }

            case "Notify":
                {
                    var reader = request.GetBodyReader();
                    var app = reader.ReadString();
                    var replaces = reader.ReadUInt32();
                    _ = reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    _ = reader.ReadArrayOfString();
                    _ = reader.ReadDictionaryOfStringToVariantValue();
                    var timeout = reader.ReadInt32();
                    var notification = new ReceivedNotification(app, replaces, summary, body, timeout);
                    lock (all)
                    {
                        all.Add(notification);
                    }

                    received.Writer.TryWrite(notification);
                    await answering.Task;
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(Interlocked.Increment(ref nextId));
                    context.Reply(writer.CreateMessage());
                    break;
                }
        }
    }

    private static TaskCompletionSource Answering()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }

    public ValueTask DisposeAsync()
    {
        connection.Dispose();
        return ValueTask.CompletedTask;
    }
}
