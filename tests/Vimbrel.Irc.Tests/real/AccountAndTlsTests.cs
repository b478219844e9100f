using System.Collections.Concurrent;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Parsing;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Irc.Tests.Real;

/// <summary>A client on the services network, every line recorded both ways, with the moments a test waits for.</summary>
internal sealed class RecordedClient
{
    private readonly TaskCompletionSource registered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> failed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<(string Line, TaskCompletionSource<string> Seen, Func<string, bool> Match)> waiters = new();

    public RecordedClient(string address, IrcIdentity identity, bool useTls = false, IrcClientOptions? options = null)
    {
        Client = new IrcClient(address, identity, useTls, options);
        Client.RawLineSent += (_, e) => Lines.Enqueue("> " + e.Line);
        Client.RawLineReceived += (_, e) =>
        {
            Lines.Enqueue("< " + e.Line);
            var message = IrcMessage.Parse(e.Line);
            if (message.Command is "376" or "422")
            {
                registered.TrySetResult();
            }

            foreach (var waiter in waiters)
            {
                if (waiter.Match(e.Line))
                {
                    waiter.Seen.TrySetResult(e.Line);
                }
            }
        };
        Client.NetworkError += (_, e) => failed.TrySetResult(e.SocketErrorCode);
        Client.Diagnostic += (_, e) => Diagnostics.Enqueue(e.Message);
        Client.AccountLoginRefused += (_, e) => Refusals.Enqueue(e);
    }

    public IrcClient Client { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public ConcurrentQueue<string> Diagnostics { get; } = new();

    public ConcurrentQueue<AccountLoginEventArgs> Refusals { get; } = new();

    public Task<int> Failure => failed.Task;

    public string Transcript => string.Join('\n', Lines);

    public IReadOnlyList<string> Sent() => [.. Lines.Where(l => l.StartsWith("> ", StringComparison.Ordinal)).Select(l => l[2..])];

    /// <summary>Connects and waits for the end of registration; fails at once if the connection fails.</summary>
    public async Task RegisterAsync()
    {
        Client.Connect();
        var done = await Task.WhenAny(registered.Task, failed.Task).WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken);
        Assert.True(done == registered.Task, $"The connection failed ({(failed.Task.IsCompleted ? failed.Task.Result : 0)}):\n{Transcript}\n{string.Join('\n', Diagnostics)}");
    }

    /// <summary>A task for the next received line that matches, registered before the line can come.</summary>
    public Task<string> Receives(Func<string, bool> match)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiters.Enqueue((string.Empty, seen, match));
        return seen.Task.WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken);
    }
}

/// <summary>
/// Registered nicknames through real services: an account made through NickServ logs in by SASL
/// PLAIN when the client has its password, and is seen in the pool and the WHOIS reply; a wrong
/// password is refused and the connection goes on; a client without a password asks for no login.
/// </summary>
public sealed class AccountTests(ServicesNetwork network) : IClassFixture<ServicesNetwork>
{
    [Fact]
    public async Task A_registered_nickname_logs_in_with_sasl_plain_and_others_see_its_account()
    {
        network.RequireInstalled();
        await network.RegisterAccountAsync("ada", "correct-horse-9");

        // One who watches the room with no account at all: no sasl asked for, no AUTHENTICATE.
        var watcher = new RecordedClient(network.Address, new IrcIdentity("watcher", "w", "Watcher"));
        var ada = new RecordedClient(network.Address, new IrcIdentity("ada", "ada", "Ada") { AccountPassword = "correct-horse-9" });
        var ownWhois = ada.Receives(line => line.Contains(" 330 ada ada ada ", StringComparison.Ordinal));
        await Task.WhenAll(watcher.RegisterAsync(), ada.RegisterAsync());

        Assert.DoesNotContain(watcher.Sent(), line => line.Contains("sasl", StringComparison.Ordinal) || line.StartsWith("AUTHENTICATE", StringComparison.Ordinal));
        var sent = ada.Sent();
        Assert.True(sent.Any(line => line.StartsWith("CAP REQ :", StringComparison.Ordinal) && line.Split(' ').Contains("sasl")), ada.Transcript);
        Assert.Single(sent, "AUTHENTICATE PLAIN");
        Assert.Single(sent, line => line.StartsWith("AUTHENTICATE ", StringComparison.Ordinal) && line != "AUTHENTICATE PLAIN");
        Assert.True(sent.ToList().IndexOf("CAP END") > sent.ToList().IndexOf("AUTHENTICATE PLAIN"), ada.Transcript);
        Assert.Contains(ada.Lines, line => line.Contains(" 903 ada ", StringComparison.Ordinal));

        // The own user's account in the pool, and the server's WHOIS of it (the client asks at registration).
        Assert.Equal("ada", ada.Client.Users.Snapshot()[0].Account);
        await ownWhois;

        // The watcher learns ada's account when she joins its room.
        var watcherJoined = watcher.Receives(line => line.Contains(" 366 watcher #accounts ", StringComparison.Ordinal));
        watcher.Client.Join("#accounts");
        await watcherJoined;
        // Her JOIN tells it (by the account tag, or a WHO the client sends for a joiner); a PING
        // answered after it proves the client has handled what came before.
        var herJoin = watcher.Receives(line => line.Contains(":ada!", StringComparison.Ordinal) && line.Contains(" JOIN ", StringComparison.Ordinal));
        ada.Client.Join("#accounts");
        await herJoin;
        await SyncAsync(watcher);
        Assert.Equal("ada", watcher.Client.Users.Snapshot().Single(u => u.Nickname == "ada").Account);

        ada.Client.Quit();
        watcher.Client.Quit();
    }

    // The server answers in order: a PONG after every reply to what the client asked before.
    private static async Task SyncAsync(RecordedClient client)
    {
        for (int round = 0; round < 2; round++)
        {
            var pong = client.Receives(line => line.Contains(" PONG ", StringComparison.Ordinal) && line.EndsWith(":sync" + round, StringComparison.Ordinal));
            client.Client.SendLine("PING :{0}", "sync" + round);
            await pong;
        }
    }

    [Fact]
    public async Task A_wrong_password_is_refused_and_the_connection_goes_on_without_an_account()
    {
        network.RequireInstalled();
        await network.RegisterAccountAsync("bea", "right-one-9");
        var bea = new RecordedClient(network.Address, new IrcIdentity("bea", "bea", "Bea") { AccountPassword = "wrong-one-9" });

        await bea.RegisterAsync();

        var refusal = Assert.Single(bea.Refusals);
        Assert.Equal("904", refusal.Numeric);
        Assert.Equal("", bea.Client.Users.Snapshot()[0].Account);
        Assert.Contains("CAP END", bea.Sent());
        Assert.Single(bea.Sent(), line => line.StartsWith("AUTHENTICATE ", StringComparison.Ordinal) && line != "AUTHENTICATE PLAIN");

        // Still in conversation: the server answers a join.
        var joined = bea.Receives(line => line.Contains(" 366 bea #after ", StringComparison.Ordinal));
        bea.Client.Join("#after");
        await joined;
        bea.Client.Quit();
    }
}

/// <summary>
/// TLS against the real server's TLS module: a certificate from an authority the client trusts,
/// for the host it connects to, carries the conversation; one for another host, or from an
/// authority it does not trust, ends the connection before any line is written.
/// </summary>
public sealed class TlsTests(ServicesNetwork network) : IClassFixture<ServicesNetwork>
{
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public async Task A_certificate_for_the_host_from_a_trusted_authority_carries_the_conversation(string host)
    {
        network.RequireInstalled();
        var client = new RecordedClient($"{host}:{network.TlsPort}", new IrcIdentity("tls" + host.Length, "t", "T"), useTls: true, new IrcClientOptions { TlsTrust = network.Trust() });

        await client.RegisterAsync();

        Assert.Equal(["CAP LS 302", "NICK tls" + host.Length], client.Sent().Take(2));
        client.Client.Quit();
    }

    public static TheoryData<string, bool> Refused => new()
    {
        { "for another host name", true },
        { "signed by no trusted authority", true },
        { "from the test authority, which the system does not trust", false },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_certificate_that_fails_the_check_ends_the_connection_and_nothing_goes_in_plain_text(string certificate, bool trustTheTestAuthority)
    {
        network.RequireInstalled();
        int port = certificate switch
        {
            "for another host name" => network.WrongNamePort,
            "signed by no trusted authority" => network.UntrustedPort,
            _ => network.TlsPort,
        };
        var options = new IrcClientOptions { TlsTrust = trustTheTestAuthority ? network.Trust() : null };
        var client = new RecordedClient("127.0.0.1:" + port, new IrcIdentity("refused", "r", "R"), useTls: true, options);

        client.Client.Connect();

        Assert.Equal(IrcClient.TlsFailedCode, await client.Failure.WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken));
        Assert.Empty(client.Sent());
        Assert.Contains(client.Diagnostics, d => d.StartsWith("The TLS handshake failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Over_tls_the_default_port_is_6697()
    {
        Assert.Equal(6697, new IrcClient("irc.example", new IrcIdentity("n", "u", "r"), useTls: true).Port);
        Assert.Equal(6667, new IrcClient("irc.example", new IrcIdentity("n", "u", "r")).Port);
    }
}
