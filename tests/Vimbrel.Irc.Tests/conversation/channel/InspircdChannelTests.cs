using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>
/// Our client in a channel of a real inspircd with a second user on a raw socket who joins, talks,
/// changes nickname and quits: the events come in order and the pool follows. inspircd offers
/// account-notify and WHOX, so the channel's WHO line and its 354 replies are real; it offers
/// extended-join too, so a joiner's JOIN line carries the account and costs no WHO.
/// </summary>
public sealed class InspircdChannelTests(InspircdServer server) : IClassFixture<InspircdServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task Another_user_joins_talks_renames_and_quits_and_the_pool_follows()
    {
        server.RequireInstalled();
        var client = new IrcClient(server.Address, new IrcIdentity("vimbchan", "vimbrel", "Vimbrel test"));
        var events = new EventLog(client);
        var sent = new List<string>();
        var whoEnded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.RawLineSent += (_, e) =>
        {
            lock (sent)
            {
                sent.Add(e.Line);
            }
        };
        client.RawLineReceived += (_, e) =>
        {
            if (e.Line.Contains(" 315 vimbchan #room ", StringComparison.Ordinal))
            {
                whoEnded.TrySetResult();
            }
        };
        client.Connected += (_, _) => client.Join("#room");

        // inspircd registers on its one-second tick: both connections register in the same one.
        client.Connect();
        await using var peer = await RawIrcUser.RegisterAsync(server.Port, "peer", Timeout);
        try
        {
            Assert.Equal("connected", await events.NextAsync());
            Assert.Equal("joined #room vimbchan", await events.NextAsync());
            Assert.Equal("names #room: vimbchan", await events.NextAsync());
            await whoEnded.Task.WaitAsync(Timeout, TestContext.Current.CancellationToken);
            Assert.Equal(1, client.Users.Count);

            await peer.SendAsync("JOIN #room");
            Assert.Equal("joined #room peer", await events.NextAsync());
            Assert.Equal(["vimbchan", "peer"], client.Users.Snapshot().Select(u => u.Nickname));
            Assert.Equal("peer!peer@127.0.0.1", client.Users.Find("peer")?.FullAddress);

            await peer.SendAsync("PRIVMSG #room :hello {0} room");
            Assert.Equal("channel peer #room hello {0} room", await events.NextAsync());

            await peer.SendAsync("NICK peer2");
            Assert.Equal("nick peer peer2", await events.NextAsync());
            Assert.Equal(["vimbchan", "peer2"], client.Users.Snapshot().Select(u => u.Nickname));

            await peer.SendAsync("QUIT :bye");
            Assert.StartsWith("quit peer2 ", await events.NextAsync(), StringComparison.Ordinal);
            Assert.Equal(["vimbchan"], client.Users.Snapshot().Select(u => u.Nickname));

            string[] lines;
            lock (sent)
            {
                lines = [.. sent];
            }

            var join = Array.IndexOf(lines, "JOIN #room");
            Assert.True(join > 0, string.Join('\n', lines));
            SessionScriptTests.ExpectWhox(lines[join + 1], "#room", "hntua");
            Assert.Equal("WHOIS vimbchan", lines[join + 2]);
            Assert.Contains("MODE #room", lines);
            Assert.DoesNotContain(lines, line => line.StartsWith("WHO peer", StringComparison.Ordinal));
            Assert.DoesNotContain(events.All, e => e.StartsWith("diagnostic", StringComparison.Ordinal));
        }
        finally
        {
            client.Quit();
        }
    }
}
