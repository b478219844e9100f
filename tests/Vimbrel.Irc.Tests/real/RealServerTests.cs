/*
 * Checks what an IrcClient sends while it registers with a real inspircd and a real ngircd.
 * Conversation attaches its handlers before the client connects and puts the raw lines of both
 * directions into one queue, marked "> " or "< ", so a test can compare their order. RegisterAsync
 * connects and waits until the receive handler sees the end of registration. The tests call
 * RequireInstalled first, then register, then read the queue through Sent, Received or Lines.
 */
using System.Collections.Concurrent;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Parsing;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Irc.Tests.Real;

// The known capabilities in the client's request order, to check what it asks a real server for.
internal static class Known
{
    /// <summary>
    /// The order counts: the inspircd test filters this list by the server's offer and expects the
    /// result, joined by spaces, as the exact CAP REQ line. An offer of "sasl multi-prefix" gives
    /// "multi-prefix sasl".
    /// </summary>
    public static readonly string[] Capabilities =
    [
        "server-time", "multi-prefix", "cap-notify", "znc.in/server-time", "znc.in/server-time-iso",
        "account-notify", "chghost", "userhost-in-names", "sasl", "extended-join", "account-tag",
    ];
}

/// <summary>A client's conversation with a real server, recorded line by line in both directions.</summary>
internal sealed class Conversation
{
    /// <summary>
    /// Continuations run asynchronously, so a waiting test does not resume inside the client's
    /// receive handler.
    /// </summary>
    private readonly TaskCompletionSource registered = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Conversation(string address, string nickname)
    {
        Client = new IrcClient(address, new IrcIdentity(nickname, "vimbrel", "Vimbrel test"));
        Client.RawLineSent += (_, e) => Lines.Enqueue("> " + e.Line);
        Client.RawLineReceived += (_, e) =>
        {
            // Recorded before the check below, so the line that ends registration is in Lines when
            // RegisterAsync returns.
            Lines.Enqueue("< " + e.Line);
            var message = IrcMessage.Parse(e.Line);
            // 376 ends the message of the day and 422 says there is none; a server sends one or
            // the other.
            if (message.Command is "376" or "422")
            {
                registered.TrySetResult();
            }
        };
        // Before registration ends, an error makes RegisterAsync throw at once instead of running
        // into its timeout; afterwards TrySetException changes nothing.
        Client.NetworkError += (_, e) => registered.TrySetException(new IOException($"Network error {e.SocketErrorCode}"));
    }

    public IrcClient Client { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public async Task RegisterAsync()
    {
        Client.Connect();
        await registered.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }

    public IReadOnlyList<string> Sent() => [.. Lines.Where(l => l.StartsWith("> ", StringComparison.Ordinal)).Select(l => l[2..])];

    public IReadOnlyList<string> Received() => [.. Lines.Where(l => l.StartsWith("< ", StringComparison.Ordinal)).Select(l => l[2..])];
}

public sealed class InspircdTests(InspircdServer server) : IClassFixture<InspircdServer>
{
    [Fact]
    public async Task Registers_requesting_exactly_the_offered_known_capabilities()
    {
        server.RequireInstalled();

        // inspircd completes registrations on its one-second tick: several at once take one tick.
        var conversations = Enumerable.Range(0, 3).Select(i => new Conversation(server.Address, $"vimb{i}")).ToArray();
        await Task.WhenAll(conversations.Select(c => c.RegisterAsync()));

        foreach (var conversation in conversations)
        {
            // The capability names are in the last parameter, also when the server spreads its
            // list over several LS lines, so the set merges them all.
            var offered = conversation.Received()
                .Select(IrcMessage.Parse)
                .Where(m => m.Command == "CAP" && m.Parameters[1] == "LS")
                .SelectMany(m => m.Parameters[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .ToHashSet();
            var expected = Known.Capabilities.Where(offered.Contains).ToArray();
            // These two must be on offer, so the comparison below cannot pass on an empty list.
            Assert.Contains("account-notify", expected);
            Assert.Contains("multi-prefix", expected);

            var sent = conversation.Sent();
            int request = IndexOf(sent, $"CAP REQ :{string.Join(' ', expected)}");
            // Index 0 belongs to CAP LS 302, so a valid request comes later; -1, for no such line,
            // fails too.
            Assert.True(request > 0, $"no CAP REQ of [{string.Join(' ', expected)}] in:\n{string.Join('\n', conversation.Lines)}");
            Assert.Equal(["CAP LS 302", $"NICK {conversation.Client.Identity.Nickname}"], sent.Take(2));

            // CAP END follows the server's ACK.
            var lines = conversation.Lines.ToList();
            // Searched in Lines, as only the shared queue shows a received line's place among the
            // sent ones. The check for ack >= 0 is needed because end would also be greater than
            // -1.
            int ack = lines.FindIndex(l => l.StartsWith("< ", StringComparison.Ordinal) && l.Contains(" CAP ", StringComparison.Ordinal) && l.Contains(" ACK ", StringComparison.Ordinal));
            int end = lines.IndexOf("> CAP END");
            Assert.True(ack >= 0 && end > ack, string.Join('\n', lines));
            // The identity has no account password, so no login may be tried even if the server
            // offers sasl.
            Assert.DoesNotContain(sent, line => line.StartsWith("AUTHENTICATE", StringComparison.Ordinal));
            conversation.Client.Quit();
        }
    }

    private static int IndexOf(IReadOnlyList<string> lines, string line)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i] == line)
            {
                return i;
            }
        }

        return -1;
    }
}

public sealed class NgircdTests(NgircdServer server) : IClassFixture<NgircdServer>
{
    [Fact]
    public async Task Registers_requesting_only_multi_prefix()
    {
        server.RequireInstalled();
        var conversation = new Conversation(server.Address, "vimbng");

        await conversation.RegisterAsync();

        // The first five sent lines must match in full and in this order, so an extra line among
        // them fails the test; what follows them is not checked.
        string[] expected = ["CAP LS 302", "NICK vimbng", "USER vimbrel hostname servername :Vimbrel test", "CAP REQ :multi-prefix", "CAP END"];
        Assert.True(expected.SequenceEqual(conversation.Sent().Take(5)), string.Join('\n', conversation.Lines));
        conversation.Client.Quit();
    }
}
