/*
 * Joins a room on an installed server and checks the session from two sides: the client's events,
 * awaited one by one from the log, and the raw lines it wrote, queued by a RawLineSent handler.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>
/// A classic server without account-notify or WHOX: the join costs no WHO line, the names reply's
/// status symbols come from its own PREFIX, and the mode query follows the end of names.
/// </summary>
public sealed class NgircdChannelTests(NgircdServer server) : IClassFixture<NgircdServer>
{
    [Fact]
    public async Task Joining_a_room_writes_no_WHO_line_and_lists_the_names_without_status_symbols()
    {
        server.RequireInstalled();
        var client = new IrcClient(server.Address, new IrcIdentity("vimbchan", "vimbrel", "Vimbrel test"));
        var events = new EventLog(client);
        var sent = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Completed by the MODE line, so the test can wait for the last write it compares;
        // asynchronous continuations keep the test's remaining steps from running inside the
        // client's RawLineSent handler.
        var modeSent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.RawLineSent += (_, e) =>
        {
            sent.Enqueue(e.Line);
            if (e.Line == "MODE #room")
            {
                modeSent.TrySetResult();
            }
        };
        client.Connected += (_, _) => client.Join("#room");
        try
        {
            client.Connect();
            Assert.Equal("connected", await events.NextAsync());
            Assert.Equal("joined #room vimbchan", await events.NextAsync());
            Assert.Equal("names #room: vimbchan", await events.NextAsync());
            await modeSent.Task.WaitAsync(TimeSpan.FromSeconds(15), TestContext.Current.CancellationToken);

            // Before any PREFIX or CHANTYPES the symbols are @+%&~ and the channel types # and &,
            // so this order and a true answer for +modeless show that the server's own tokens were
            // applied.
            Assert.Equal("~&@%+", client.ServerInfo.PrefixSymbols);
            Assert.True(client.ServerInfo.IsChannel("+modeless"));
            Assert.False(client.ServerInfo.WhoxSupported);
            string[] registration = ["CAP ", "NICK ", "USER "];
            // The opening lines are filtered out and the rest is compared exactly, so a WHO line
            // anywhere would fail the test.
            var afterRegistration = sent.Where(line => !registration.Any(r => line.StartsWith(r, StringComparison.Ordinal)));
            Assert.Equal(["JOIN #room", "WHOIS vimbchan", "MODE #room"], afterRegistration);
            Assert.Equal(["vimbchan"], client.Users.Snapshot().Select(u => u.Nickname));
        }
        finally
        {
            client.Quit();
        }
    }
}
