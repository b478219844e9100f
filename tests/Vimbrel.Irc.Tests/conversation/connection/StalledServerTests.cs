using Vimbrel.Irc.Conversation;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Connection;

public sealed class StalledServerTests
{
    // A server that pings without end and reads nothing: the PONGs fill the socket's buffers, then
    // the bounded queue, and the client gives the connection up as lost instead of growing.
    [Fact]
    public async Task A_server_that_never_reads_loses_the_connection_with_the_queue_full_code()
    {
        await using var loopback = await Loopback.OpenAsync();
        var lost = loopback.Events.NextNetworkErrorAsync();
        var token = new string('t', 400);
        var batch = Enumerable.Repeat("PING :" + token, 256).ToArray();
        try
        {
            while (!lost.IsCompleted)
            {
                await loopback.Server.SendAsync(batch);
            }
        }
        catch (IOException)
        {
            // The client closed while the server was still writing: that is the loss itself.
        }

        Assert.Equal(IrcClient.QueueFullCode, await lost);

        // Closed like any lost connection: a line sent now reaches no server.
        loopback.Client.SendLine("PRIVMSG #room :late");
        Assert.Equal(IrcClient.NotConnectedCode, await loopback.Events.NextNetworkErrorAsync());
    }
}
