using System.Collections.Concurrent;
using System.Text;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>
/// The reading thread takes the lines of one read together: it finds every line's head and fetches
/// every sender's slot of the sender cache before it handles the first line, then handles them in
/// order, each read in place in the read buffer. Whatever a line of the read changes (a sender
/// renamed or gone) must hold for the lines after it in the same read, a line cut by the end of a
/// read must come out whole, and the lines the client drops must be reported where they stood.
/// </summary>
public sealed class ReadBatchTests
{
    [Fact]
    public async Task Lines_of_one_read_see_what_the_lines_before_them_changed_wherever_the_read_before_ends()
    {
        await using var loopback = await Loopback.ConnectAsync();
        var events = Record(loopback.Client);
        await loopback.Server.RegisterAsync();
        await loopback.Server.ExpectAsync("WHOIS me");

        for (int split = 0; split <= Batch(split).Length; split++)
        {
            var batch = Encoding.UTF8.GetBytes(Batch(split));
            Assert.True(batch.Length < 1024, "the batch fits in one read");

            // Both senders are known and in the cache before the batch; the first part of the
            // batch arrives with the PING, so the client has read it when it answers, and the rest
            // comes in the next read.
            var first = Encoding.UTF8.GetBytes($":bob{split}!~b@b.test PRIVMSG #room :hi\r\n:carol{split}!~c@c.test PRIVMSG #room :hi\r\nPING :cut{split}\r\n");
            await loopback.Server.SendRawAsync([.. first, .. batch[..split]]);
            await loopback.Server.ReadUntilAsync($"PONG :cut{split}");
            await loopback.Server.SendRawAsync(batch[split..]);
            await loopback.Server.ReadUntilAsync($"PONG :end{split}");

            string[] expected =
            [
                $"bob{split} hi, the pool's",
                $"carol{split} hi, the pool's",
                $"bob{split} one, the pool's",
                $"nick bob{split} robert{split}",
                // The old prefix again: its cached entry was renamed, so the pool learns bob anew.
                $"bob{split} stale, the pool's",
                $"robert{split} two, the pool's",
                $"quit carol{split} gone",
                // The same for a sender that quit.
                $"carol{split} back, the pool's",
                "diagnostic Dropped an incoming line (FormatException: The line has tags but no command.): @time=1",
                "diagnostic Dropped an incoming line (InvalidOperationException: No match for the sender of PRIVMSG.): PRIVMSG #room :no prefix",
                $"robert{split} last, the pool's",
            ];
            var got = Drain(events);
            Assert.True(expected.SequenceEqual(got), $"split at {split}: [{string.Join(" | ", got)}]");
        }
    }

    [Fact]
    public async Task A_line_too_long_among_short_ones_is_reported_where_it_stood()
    {
        await using var loopback = await Loopback.ConnectAsync();
        var events = Record(loopback.Client);
        await loopback.Server.RegisterAsync();
        await loopback.Server.ExpectAsync("WHOIS me");

        // Short lines before it in the read that ends inside it, and after it in the read where
        // it ends; the long line's own bytes never reach a handler.
        var lines = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            lines.Add($":a{i % 3}!~a@a.test PRIVMSG #room :before {i}");
        }

        lines.Add($":a0!~a@a.test PRIVMSG #room :{new string('x', 1500)}");
        lines.Add(":a1!~a@a.test PRIVMSG #room :after");
        lines.Add("PING :end");
        await loopback.Server.SendAsync([.. lines]);
        await loopback.Server.ReadUntilAsync("PONG :end");

        string[] expected =
        [
            .. Enumerable.Range(0, 8).Select(i => $"a{i % 3} before {i}, the pool's"),
            "diagnostic Dropped an incoming line longer than 1024 bytes.",
            "a1 after, the pool's",
        ];
        Assert.Equal(expected, Drain(events));
    }

    // The lines of one read: the cached sender renamed, then its old prefix again; a sender that
    // quits, then speaks again; a line refused by its head, one without a prefix; the end.
    private static string Batch(int k) =>
        $":bob{k}!~b@b.test PRIVMSG #room :one\r\n" +
        $":bob{k}!~b@b.test NICK :robert{k}\r\n" +
        $":bob{k}!~b@b.test PRIVMSG #room :stale\r\n" +
        $":robert{k}!~b@b.test PRIVMSG #room :two\r\n" +
        $":carol{k}!~c@c.test QUIT :gone\r\n" +
        $":carol{k}!~c@c.test PRIVMSG #room :back\r\n" +
        "@time=1\r\n" +
        "PRIVMSG #room :no prefix\r\n" +
        $":robert{k}!~b@b.test PRIVMSG #room :last\r\n" +
        $"PING :end{k}\r\n";

    // Each event as one line; a message's sender is checked to be the pool's entry while the event
    // is raised, which a sender served stale from the cache is not.
    private static ConcurrentQueue<string> Record(IrcClient client)
    {
        var events = new ConcurrentQueue<string>();
        client.PrivateMessageReceived += (_, e) => events.Enqueue(
            $"{e.Sender.Nickname} {e.Text}, {(ReferenceEquals(client.Users.Find(e.Sender.Nickname), e.Sender) ? "the pool's" : "not the pool's")}");
        client.NicknameChanged += (_, e) => events.Enqueue($"nick {e.OldNickname} {e.User.Nickname}");
        client.UserQuit += (_, e) => events.Enqueue($"quit {e.User.Nickname} {e.Reason}");
        client.Diagnostic += (_, e) => events.Enqueue("diagnostic " + e.Message);
        return events;
    }

    private static List<string> Drain(ConcurrentQueue<string> events)
    {
        var all = new List<string>();
        while (events.TryDequeue(out var item))
        {
            all.Add(item);
        }

        return all;
    }
}
