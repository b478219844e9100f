using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

/// <summary>A client connected to a scripted server, with the client's events recorded.</summary>
internal sealed class Loopback : IAsyncDisposable
{
    public static readonly IrcIdentity Me = new("me", "user6x", "user6x");

    private Loopback(ScriptedServer server, IrcClient client)
    {
        Server = server;
        Client = client;
        Events = new ClientRecorder(client);
    }

    public ScriptedServer Server { get; }

    public IrcClient Client { get; }

    public ClientRecorder Events { get; }

    /// <summary>Connects and accepts; the registration lines are still unread.</summary>
    public static async Task<Loopback> ConnectAsync(IrcIdentity? identity = null, IrcClientOptions? options = null)
    {
        var server = ScriptedServer.Start();
        var loopback = new Loopback(server, new IrcClient(server.Address, identity ?? Me, options: options));
        loopback.Client.Connect();
        await server.AcceptAsync();
        return loopback;
    }

    /// <summary>Connects and reads the three registration lines of <see cref="Me"/>.</summary>
    public static async Task<Loopback> OpenAsync(IrcClientOptions? options = null)
    {
        var loopback = await ConnectAsync(options: options);
        await loopback.Server.ExpectAsync("CAP LS 302", "NICK me", "USER user6x hostname servername :user6x");
        return loopback;
    }

    /// <summary>Proves the client is still reading and handling lines: a PING is answered.</summary>
    public async Task ExpectAliveAsync(string token = "alive")
    {
        await Server.SendAsync($"PING :{token}");
        await Server.ExpectAsync($"PONG :{token}");
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
