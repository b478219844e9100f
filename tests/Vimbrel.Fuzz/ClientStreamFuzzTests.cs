using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Vimbrel.Irc.Conversation;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Fuzz;

public sealed partial class ClientStreamFuzzTests
{
    // Lines per burst between two probes, and bursts per connection.
    private const int LinesPerBurst = 25;
    private const int BurstsPerConnection = 40;

    // What a dropped line may be dropped for: the grammar (FormatException), a line naming what the
    // client does not hold, or an answer the client refused to write because it would carry a line
    // break or NUL to the server. Anything else is a handler reading what is not there.
    private static readonly Regex AcceptedDrop = AcceptedDropPattern();

    [GeneratedRegex(@"^Dropped an incoming line \((FormatException|InvalidOperationException: (No match for|Client is already present)|ArgumentException: (A line must not contain CR, LF or NUL|'.*' is not a single word))")]
    private static partial Regex AcceptedDropPattern();

    // A hostile server's byte streams (mutated lines, bare LFs, invalid UTF-8, overlong lines, all
    // split at random places) into a registered client in a room: after every burst a probe PING
    // is answered, every event's arguments read back, no line is dropped for a reason other than
    // the accepted ones, and the pool never holds an entry without a nickname.
    [Fact]
    public async Task A_hostile_stream_never_stops_the_client_and_every_probe_is_answered()
    {
        var text = new HostileText(new Random(FuzzSettings.Seed));
        var totalLines = Math.Max(4_000, FuzzSettings.Inputs / 50);
        var connections = Math.Max(1, totalLines / (LinesPerBurst * BurstsPerConnection));
        for (var connection = 0; connection < connections; connection++)
        {
            await RunConnectionAsync(text, whox: connection % 2 == 0);
        }
    }

    private static async Task RunConnectionAsync(HostileText text, bool whox)
    {
        await using var server = ScriptedServer.Start();
        var client = new IrcClient(server.Address, new IrcIdentity("me", "user6x", "user6x"));
        var findings = new ConcurrentQueue<string>();
        Watch(client, findings);
        client.Connected += (_, _) => client.Join("#room");
        client.Connect();
        string[] tokens = whox ? ["WHOX", "CHANTYPES=#", "PREFIX=(ov)@+"] : ["CHANTYPES=#", "PREFIX=(ov)@+"];
        await server.RegisterAsync(["multi-prefix", "account-notify"], tokens);
        await server.SendAsync(":me!u@client.test JOIN #room");

        for (var burst = 0; burst < BurstsPerConnection; burst++)
        {
            var bytes = text.Stream(LinesPerBurst);
            foreach (var write in text.Split(bytes))
            {
                await server.SendRawAsync(write);
            }

            // The LF ends whatever line the burst left open, so the probe is a line of its own.
            var probe = $"probe{burst}";
            await server.SendAsync(string.Empty, "PING :" + probe);
            await server.ReadUntilAsync("PONG :" + probe);
            Assert.True(findings.IsEmpty, $"after burst {burst}: {string.Join(" | ", findings)}");
            Assert.DoesNotContain(client.Users.Snapshot(), user => user.Nickname.Length == 0);
        }

        client.Quit();
    }

    // Every event's arguments are read whole, as a subscriber would; a failure there or a drop for
    // an unexpected reason is a finding.
    private static void Watch(IrcClient client, ConcurrentQueue<string> findings)
    {
        client.Diagnostic += (_, e) =>
        {
            if (e.Message.StartsWith("Dropped an incoming line (", StringComparison.Ordinal) && !AcceptedDrop.IsMatch(e.Message))
            {
                findings.Enqueue(e.Message);
            }
        };
        client.PrivateMessageReceived += (_, e) => _ = (e.Sender.FullAddress, e.Target, e.Text, e.IsChannelMessage, e.ServerTime);
        client.UserJoined += (_, e) => _ = (e.Channel.Name, e.Channel.Users.Count, e.User.FullAddress, e.User.Account);
        client.UserKicked += (_, e) => _ = (e.Channel.Name, e.Kicker.FullAddress, e.Kicked.FullAddress, e.Reason);
        client.UserQuit += (_, e) => _ = (e.User.FullAddress, e.Reason);
        client.NicknameChanged += (_, e) => _ = (e.OldNickname, e.User.FullAddress);
        client.UserListReceived += (_, e) => _ = e.Channel.Users.ToList();
        client.ServerInfoReceived += (_, e) => _ = (e.Info.ChannelPrefixes, e.Info.PrefixModes, e.Info.PrefixSymbols, e.Info.Tokens.Count, e.Info.WhoxSupported, e.Info.IsChannel("#x"));
    }
}
