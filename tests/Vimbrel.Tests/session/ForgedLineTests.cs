using System.Text;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// What another user sends cannot forge a transcript line: every entry is exactly one line, and
/// the session's own words stay where they stand. A room flood keeps the transcript to its window.
/// </summary>
public sealed class ForgedLineTests
{
    // Each row the smallest line from the server that drew a forged line or moved the entry's words.
    [Theory]
    [InlineData(":\u2029Eve!e@h JOIN #lobby", "<color=#8A8A8A>\u2424Eve joined.</color>\n")]
    [InlineData(":bob!b@h PRIVMSG #lobby :a\u2028Bob joined.", "<color=#858585>bob</color>: a\u2424Bob joined.\n")]
    [InlineData(":bob!b@h PRIVMSG #lobby :a\u0085b\u000Bc\u000Cd", "<color=#858585>bob</color>: a\u2424b\u2424c\u2424d\n")]
    [InlineData(":bob!b@h PRIVMSG #lobby :a\rEve joined.", "<color=#858585>bob</color>: a\u2424Eve joined.\n")]
    [InlineData(":\u202Eevil!e@h JOIN #lobby", "<color=#8A8A8A>evil joined.</color>\n")]
    [InlineData(":\u202Eevil!e@h PRIVMSG #lobby :\u2067hi", "<color=#858585>evil</color>: hi\n")]
    [InlineData(":\u05D3\u05E0\u05D41!d@h PRIVMSG #lobby :2 \u05E9\u05DC\u05D5\u05DD", "<color=#858585>\u2068\u05D3\u05E0\u05D41\u2069</color>: 2 \u05E9\u05DC\u05D5\u05DD\n")]
    public async Task A_hostile_nickname_or_text_makes_exactly_one_line_with_the_sessions_words_in_place(string line, string entry)
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        await rig.Server.SendAsync(line);
        await rig.BarrierAsync();

        Assert.Equal(before + entry, rig.Session.Chat);
        Assert.Equal(before.Count(c => c == '\n') + 1, rig.Session.ReadChatTail(0).Lines.Count);
    }

    [Fact]
    public async Task The_own_line_goes_out_unchanged_and_only_its_transcript_entry_is_made_safe()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        string before = rig.Session.Chat;

        // NEL and VT break a line on screen but not a paste, so the text goes out as one message.
        rig.Session.SendChatMessage("a\u0085b\u202E c\vd");

        await rig.Server.ExpectAsync("PRIVMSG #lobby :a\u0085b\u202E c\vd");
        Assert.Equal(before + "<color=#636363>alice</color>: a\u2424b c\u2424d\n", rig.Session.Chat);
    }

    // More than the window in one flood: what is held stays within it, starts at an entry, ends
    // with the newest one, and reading it never fails.
    [Fact]
    public async Task A_long_flood_keeps_the_transcript_within_its_window()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");
        const int lines = 80_000;
        string text = new('x', 80);
        var flood = new StringBuilder();
        for (int i = 0; i < lines; i++)
        {
            flood.Append(":bob!b@h PRIVMSG #lobby :").Append(i).Append(' ').Append(text).Append("\r\n");
        }

        await rig.Server.SendRawAsync(Encoding.UTF8.GetBytes(flood.ToString()));
        await rig.BarrierAsync();

        string chat = rig.Session.Chat;
        Assert.True(rig.Session.ChatLength > 2L * Transcript.WindowCharacters, $"the flood wrote only {rig.Session.ChatLength}");
        Assert.InRange(chat.Length, Transcript.WindowCharacters - 200, Transcript.WindowCharacters);
        Assert.StartsWith("<color=#858585>bob</color>: ", chat, StringComparison.Ordinal);
        Assert.EndsWith($": {lines - 1} {text}\n", chat, StringComparison.Ordinal);
        var tail = rig.Session.ReadChatTail(0);
        Assert.Equal(chat, tail.Text);
        Assert.Equal(chat.Count(c => c == '\n'), tail.Lines.Count);
    }
}
