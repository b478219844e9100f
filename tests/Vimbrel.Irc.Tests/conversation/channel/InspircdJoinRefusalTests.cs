using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>
/// The refusals of a real inspircd: a second user on a raw socket holds three channels closed to our
/// client (invite only, full, a ban on its mask), and each join is reported with the server's numeric.
/// </summary>
public sealed class InspircdJoinRefusalTests(InspircdServer server) : IClassFixture<InspircdServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task Invite_only_full_and_banned_channels_each_refuse_the_join_with_their_numeric()
    {
        server.RequireInstalled();
        var client = new IrcClient(server.Address, new IrcIdentity("vimbref", "vimbrel", "Vimbrel test"));
        var events = new EventLog(client);
        var refusals = System.Threading.Channels.Channel.CreateUnbounded<string>();
        client.JoinRefused += (_, e) => refusals.Writer.TryWrite($"{e.Channel} {e.Numeric}");

        // inspircd registers on its one-second tick: both connections register in the same one.
        client.Connect();
        await using var peer = await RawIrcUser.RegisterAsync(server.Port, "keeper", Timeout);
        try
        {
            Assert.Equal("connected", await events.NextAsync());
            await peer.SendAsync("JOIN #inv,#full,#ban", "MODE #inv +i", "MODE #full +l 1", "MODE #ban +b vimbref!*@*");
            // The echo of the last mode (its mask may come as a trailing parameter) says all three hold.
            await peer.ReadUntilAsync(line => line.Contains(" MODE #ban +b ", StringComparison.Ordinal));

            client.Join("#inv");
            client.Join("#full");
            client.Join("#ban");
            var reported = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                reported.Add(await refusals.Reader.ReadAsync(TestContext.Current.CancellationToken).AsTask().WaitAsync(Timeout, TestContext.Current.CancellationToken));
            }

            Assert.Equal(["#inv 473", "#full 471", "#ban 474"], reported);
            Assert.Null(client.FindChannel("#inv"));
            Assert.DoesNotContain(events.All, e => e.StartsWith("diagnostic", StringComparison.Ordinal));
        }
        finally
        {
            client.Quit();
        }
    }
}
