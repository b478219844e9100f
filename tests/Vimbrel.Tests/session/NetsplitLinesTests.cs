using Microsoft.Extensions.Time.Testing;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// A netsplit's quits and their return as two lines of the room, over the scripted server; the
/// count follows each user.
/// </summary>
public sealed class NetsplitLinesTests
{
    private const string Amber = "<color=#E8A33D>";
    private const string Grey = "<color=#8A8A8A>";

    private static string Line(string colour, string text) => colour + text + "</color>\n";

    // The session's clock is the client's too: it moves a minute at a time, each step read through
    // (the keep-alive's PINGs passed over), so the connection never looks silent.
    private static async Task AdvanceAsync(SessionRig rig, FakeTimeProvider time, TimeSpan by)
    {
        for (var left = by; left > TimeSpan.Zero; left -= TimeSpan.FromMinutes(1))
        {
            time.Advance(left < TimeSpan.FromMinutes(1) ? left : TimeSpan.FromMinutes(1));
            await rig.Server.SyncAsync(passOverOtherLines: true);
        }
    }

    // The room's names come fifty to a line, as a server cuts a long names reply.
    private static async Task EnterAsync(SessionRig rig, string[] names)
    {
        rig.Connect("lobby");
        await rig.RegisterAsync("lobby");
        await rig.Server.SendAsync(
            [":alice!u@h JOIN #lobby", .. names.Chunk(50).Select(chunk => ":irc.test 353 alice = #lobby :" + string.Join(' ', chunk)), ":irc.test 366 alice #lobby :End of /NAMES list."]);
        await rig.Server.ExpectAsync("MODE #lobby");
        await rig.BarrierAsync();
    }

    [Fact]
    public async Task A_split_of_300_and_their_return_are_one_line_each_and_the_count_follows_every_user()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        await using var rig = new SessionRig(time: time);
        string[] crowd = [.. Enumerable.Range(0, 300).Select(i => "u" + i)];
        await EnterAsync(rig, ["alice", "carol", .. crowd]);
        string before = rig.Session.Chat;

        // The server sends the quits in bursts a moment apart; an ordinary quit comes between.
        await rig.Server.SendAsync([.. crowd.Take(150).Select(nick => $":{nick}!u@h QUIT :irc.a.example irc.b.example")]);
        await rig.Server.SendAsync(":carol!c@h QUIT :Ping timeout");
        time.Advance(TimeSpan.FromSeconds(2));
        await rig.Server.SendAsync([.. crowd.Skip(150).Select(nick => $":{nick}!u@h QUIT :irc.a.example irc.b.example")]);
        await rig.BarrierAsync();

        Assert.Equal(
            before + Line(Amber, "Netsplit irc.a.example ↔ irc.b.example: 300 people left.") + Line(Grey, "carol quit (Ping timeout)."),
            rig.Session.Chat);
        Assert.Equal(1, rig.Session.UsersOnline);

        await AdvanceAsync(rig, time, TimeSpan.FromMinutes(3));
        await rig.Server.SendAsync([.. crowd.Select(nick => $":{nick}!u@h JOIN #lobby")]);
        await rig.Server.SendAsync(":carol!c@h JOIN #lobby");
        await rig.BarrierAsync();

        Assert.Equal(
            before + Line(Amber, "Netsplit irc.a.example ↔ irc.b.example: 300 people left.") + Line(Grey, "carol quit (Ping timeout).")
                + Line(Amber, "Netsplit over: 300 people are back.") + Line(Grey, "carol joined."),
            rig.Session.Chat);
        Assert.Equal(302, rig.Session.UsersOnline);
    }

    [Fact]
    public async Task The_line_grows_in_place_and_quits_further_apart_than_the_window_start_a_new_one()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice a b c d e");
        string before = rig.Session.Chat;

        await rig.Server.SendAsync(":a!u@h QUIT :*.net *.split");
        await rig.BarrierAsync();
        Assert.Equal(before + Line(Amber, "Netsplit *.net ↔ *.split: 1 person left."), rig.Session.Chat);
        long revision = rig.Session.ChatRevision;

        await rig.Server.SendAsync(":b!u@h QUIT :*.net *.split");
        await rig.BarrierAsync();
        Assert.Equal(before + Line(Amber, "Netsplit *.net ↔ *.split: 2 people left."), rig.Session.Chat);
        Assert.NotEqual(revision, rig.Session.ChatRevision);

        // Another link's split, and the first one's quits after a pause: lines of their own.
        await rig.Server.SendAsync(":c!u@h QUIT :hub.example leaf.example");
        time.Advance(Netsplits.Window + TimeSpan.FromSeconds(1));
        await rig.Server.SendAsync(":d!u@h QUIT :*.net *.split");
        await rig.BarrierAsync();
        Assert.Equal(
            before + Line(Amber, "Netsplit *.net ↔ *.split: 2 people left.") + Line(Amber, "Netsplit hub.example ↔ leaf.example: 1 person left.")
                + Line(Amber, "Netsplit *.net ↔ *.split: 1 person left."),
            rig.Session.Chat);

        // Back after the memory of the split has gone: an ordinary join.
        await rig.Server.SendAsync(":a!u@h JOIN #lobby");
        await AdvanceAsync(rig, time, Netsplits.Memory + TimeSpan.FromSeconds(1));
        await rig.Server.SendAsync(":b!u@h JOIN #lobby");
        await rig.BarrierAsync();
        Assert.EndsWith(Line(Amber, "Netsplit over: 1 person is back.") + Line(Grey, "b joined."), rig.Session.Chat, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("irc.a.example irc.b.example", true)]
    [InlineData("*.net *.split", true)]
    [InlineData("hub-1.example.org leaf_2.example.org", true)]
    [InlineData("irc.a.example irc.a.example", false)]
    [InlineData("Ping timeout", false)]
    [InlineData("Quit: see.you later.now", false)]
    [InlineData("irc.a.example", false)]
    [InlineData("irc.a.example irc.b.example extra", false)]
    [InlineData("http://a.example b.example", false)]
    [InlineData(".example b.example", false)]
    [InlineData("a..example b.example", false)]
    [InlineData("", false)]
    public void A_quit_reason_is_a_split_when_it_is_two_different_server_names(string reason, bool split) =>
        Assert.Equal(split, Netsplits.TryReadServers(reason, out _, out _));
}
