using System.Globalization;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

/// <summary>
/// The reading thread reads every line into one message and keeps a message's text as the bytes
/// it came in until someone reads it. An event kept past its line must still give its own text,
/// sender, target and time, whether its text was read during the event or long after, across
/// many chunks of kept bytes and lines of every length and alphabet.
/// </summary>
public sealed class KeptMessageTests
{
    [Fact]
    public async Task Messages_kept_past_their_lines_keep_their_own_parts()
    {
        await using var loopback = await Loopback.ConnectAsync();
        var kept = new List<(PrivateMessageEventArgs Event, string? ReadDuring)>();
        var count = 0;
        loopback.Client.PrivateMessageReceived += (_, e) => kept.Add((e, count++ % 3 == 0 ? e.Text : null));
        await loopback.Server.RegisterAsync();
        await loopback.Server.ExpectAsync("WHOIS me");

        string[] alphabets = ["plain words", "é à ü ß", "Привет мир", "日本語のテキスト", "😀👍🏽 🏳️‍🌈", "\u0001ACTION waves\u0001", ":-) : ;"];
        var expected = new List<(string Sender, string Target, string Text, DateTimeOffset? Time)>();
        var lines = new List<string>();
        for (var i = 0; i < 1500; i++)
        {
            var sender = "nick" + (i % 37);
            var target = i % 5 == 0 ? "me" : "#room";
            // From one word to about 340 bytes.
            var text = string.Concat(Enumerable.Repeat(alphabets[i % alphabets.Length] + " ", (i * 7 % 12) + 1)) + i.ToString(CultureInfo.InvariantCulture);
            DateTimeOffset? time = i % 4 == 0 ? null : new DateTimeOffset(2026, 12, 23, 20, 0, 0, TimeSpan.Zero).AddMilliseconds(i);
            var tags = time is { } t ? "@time=" + t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + ";msgid=m" + i + " " : "";
            lines.Add($"{tags}:{sender}!~u{i % 37}@host{i % 37}.test PRIVMSG {target} :{text}");
            expected.Add((sender, target, text, time));
        }

        await loopback.Server.SendAsync([.. lines]);
        await loopback.ExpectAliveAsync();

        Assert.Equal(expected.Count, kept.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            var (e, readDuring) = kept[i];
            Assert.True(expected[i].Text == e.Text, $"message {i}: {e.Text}");
            Assert.True(readDuring is null || ReferenceEquals(readDuring, e.Text), $"message {i}: its text was made twice");
            Assert.Equal(expected[i].Sender, e.Sender.Nickname);
            Assert.Equal(expected[i].Target, e.Target);
            Assert.Equal(expected[i].Target == "#room", e.IsChannelMessage);
            Assert.Equal(expected[i].Time, e.ServerTime);
        }
    }

    // A flood's lines come in runs to one target at one millisecond, and events of a run share what
    // they have in common: reading one event's text, or a target or time changing within a run,
    // must not show in any other event of it, across chunks of kept bytes and empty texts.
    [Fact]
    public async Task Messages_of_one_target_and_time_in_a_row_keep_their_own_parts()
    {
        await using var loopback = await Loopback.ConnectAsync();
        var kept = new List<PrivateMessageEventArgs>();
        loopback.Client.PrivateMessageReceived += (_, e) =>
        {
            kept.Add(e);
            if (kept.Count % 5 == 0)
            {
                _ = e.Text;
            }
        };
        await loopback.Server.RegisterAsync();
        await loopback.Server.ExpectAsync("WHOIS me");

        string[] targets = ["#room", "#room", "#room", "#other", "me"];
        var expected = new List<(string Target, string Text, DateTimeOffset? Time)>();
        var lines = new List<string>();
        for (var i = 0; i < 900; i++)
        {
            // Runs of 40 lines at one time, every third run without one; the target changes every 7
            // lines, and every eleventh text is empty.
            DateTimeOffset? time = i / 40 % 3 == 2 ? null : new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero).AddMilliseconds(i / 40);
            var target = targets[i / 7 % targets.Length];
            var text = i % 11 == 0 ? "" : $"line {i} " + new string('x', i % 90);
            var tags = time is { } t ? "@time=" + t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " : "";
            lines.Add($"{tags}:nick{i % 13}!~u@host.test PRIVMSG {target} :{text}");
            expected.Add((target, text, time));
        }

        await loopback.Server.SendAsync([.. lines]);
        await loopback.ExpectAliveAsync();

        Assert.Equal(expected.Count, kept.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            var e = kept[i];
            Assert.True(e.TryGetTextUtf8(out var utf8), $"message {i}: no bytes");
            Assert.True(expected[i].Text == System.Text.Encoding.UTF8.GetString(utf8), $"message {i}: bytes of another text");
            Assert.True(expected[i].Text == e.Text, $"message {i}: {e.Text}");
            Assert.Equal(expected[i].Target, e.Target);
            Assert.Equal(expected[i].Target != "me", e.IsChannelMessage);
            Assert.Equal(expected[i].Time, e.ServerTime);
        }
    }

    // A subscriber may copy a text's bytes during the event instead of reading its string: they are
    // the line's own, invalid sequences included, and decode to the text.
    [Fact]
    public async Task A_message_hands_its_text_as_the_bytes_it_came_in()
    {
        await using var loopback = await Loopback.ConnectAsync();
        var seen = new List<(byte[]? Bytes, string Text)>();
        loopback.Client.PrivateMessageReceived += (_, e) => seen.Add((e.TryGetTextUtf8(out var utf8) ? utf8.ToArray() : null, e.Text));
        await loopback.Server.RegisterAsync();
        await loopback.Server.ExpectAsync("WHOIS me");
        byte[][] texts = ["plain"u8.ToArray(), "Привет 😀"u8.ToArray(), [0x63, 0x61, 0x66, 0xC3, 0x20, 0xFF, 0xF0, 0x9F], [], "\u0001ACTION waves\u0001"u8.ToArray()];

        foreach (var text in texts)
        {
            await loopback.Server.SendRawAsync([.. ":bob!b@h PRIVMSG #room :"u8, .. text, .. "\r\n"u8]);
        }

        await loopback.ExpectAliveAsync();

        Assert.Equal(texts, seen.Select(e => e.Bytes));
        Assert.Equal(texts.Select(text => System.Text.Encoding.UTF8.GetString(text)), seen.Select(e => e.Text));
        Assert.False(new PrivateMessageEventArgs(loopback.Client.Users.Snapshot()[0], "#room", "made", true).TryGetTextUtf8(out _));
    }

    [Fact]
    public void A_message_parsed_once_cannot_be_refilled_and_a_refilled_one_takes_no_longer_line()
    {
        var once = IrcMessage.Parse("PING :a"u8);
        var refilled = IrcMessage.ForRefilling(16);

        Assert.Throws<InvalidOperationException>(() => once.Refill("PING :b"u8));
        Assert.Throws<InvalidOperationException>(() => IrcMessage.Parse("PING :c").Refill("PING :d"u8));
        Assert.Throws<ArgumentException>(() => refilled.Refill("PRIVMSG #room :longer than sixteen"u8));
        refilled.Refill("PING :e"u8);
        Assert.Equal(["a"], once.Parameters);
        Assert.Equal(["e"], refilled.Parameters);
    }
}
