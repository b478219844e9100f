using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

public sealed class TranscriptMarkupTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b", "a&lt;b")]
    [InlineData("a&b", "a&amp;b")]
    [InlineData("&lt;", "&amp;lt;")]
    [InlineData("</color>", "&lt;/color>")]
    [InlineData("", "")]
    public void Escape_turns_ampersand_and_less_than_into_entities(string text, string escaped)
    {
        Assert.Equal(escaped, TranscriptMarkup.Escape(text));
    }

    // Each row the smallest outside text that drew a line of its own, or moved the session's words:
    // line breaks become the visible placeholder, bidi controls go, right-to-left text is isolated.
    [Theory]
    [InlineData("\u2029Eve", "\u2424Eve")]
    [InlineData("a\u2028Bob joined.", "a\u2424Bob joined.")]
    [InlineData("a\rb", "a\u2424b")]
    [InlineData("a\nb", "a\u2424b")]
    [InlineData("a\vb", "a\u2424b")]
    [InlineData("a\fb", "a\u2424b")]
    [InlineData("a\u0085b", "a\u2424b")]
    [InlineData("\u202EEve", "Eve")]
    [InlineData("E\u202Av\u202Be\u202C\u202D", "Eve")]
    [InlineData("Eve\u2066\u2067\u2068\u2069", "Eve")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD", "\u2068\u05E9\u05DC\u05D5\u05DD\u2069")]
    [InlineData("\u202E\u0645\u0631\u062D\u0628\u0627\u2069", "\u2068\u0645\u0631\u062D\u0628\u0627\u2069")]
    [InlineData("a\u200Fb", "\u2068a\u200Fb\u2069")]
    [InlineData("\uD802\uDD00 x", "\u2068\uD802\uDD00 x\u2069")]
    [InlineData("<\u05D0\u2029&", "\u2068&lt;\u05D0\u2424&amp;\u2069")]
    [InlineData("Zoë \u00FC\u4E2D\u6587 \u200E\U0001F600", "Zoë \u00FC\u4E2D\u6587 \u200E\U0001F600")]
    [InlineData("\u05D0\u202E\u2029", "\u05D0\u2424", true)]
    public void Outside_text_never_breaks_a_line_nor_reorders_what_stands_around_it(string text, string safe, bool endsLine = false)
    {
        Assert.Equal(safe, TranscriptMarkup.Escape(text, endsLine));

        // The view draws the same rule without the two entities, which only the text form needs.
        string shown = TranscriptMarkup.Shown(text, endsLine);
        Assert.Equal(safe.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&amp;", "&", StringComparison.Ordinal), shown);
        Assert.Equal(0, shown.Count(IsLineBreakOrBidiControl) - (safe.Contains('\u2068', StringComparison.Ordinal) ? 2 : 0));
    }

    // The room's text form of each kind of entry, byte for byte what the room has always shown;
    // outside text goes in escaped, the session's own words as they are.
    [Theory]
    [InlineData(EntryKind.Welcome, "", "Welcome to the room, please be respectful.", EntryFlags.None, "<color=#FFFFFF>Welcome to the room, please be respectful.</color>\n\n")]
    [InlineData(EntryKind.Message, "bob", "hi <b> & you", EntryFlags.None, "<color=#858585>bob</color>: hi &lt;b> &amp; you\n")]
    [InlineData(EntryKind.Message, "ada", "mine", EntryFlags.Own, "<color=#636363>ada</color>: mine\n")]
    [InlineData(EntryKind.Message, "bob", "hi ada", EntryFlags.MentionsMe, "<color=#858585>bob</color>: hi ada\n")]
    [InlineData(EntryKind.Action, "bob", "waves", EntryFlags.None, "<color=#858585>* bob</color> waves\n")]
    [InlineData(EntryKind.Action, "ada", "waves", EntryFlags.Own, "<color=#636363>* ada</color> waves\n")]
    [InlineData(EntryKind.Joined, "<x>", "", EntryFlags.None, "<color=#8A8A8A>&lt;x> joined.</color>\n")]
    [InlineData(EntryKind.Left, "bob", "", EntryFlags.None, "<color=#8A8A8A>bob left.</color>\n")]
    [InlineData(EntryKind.Status, "", "“a<b” is taken\nhere", EntryFlags.None, "<color=#E8A33D>“a&lt;b” is taken\u2424here</color>\n")]
    [InlineData(EntryKind.Notice, "bob", "psst", EntryFlags.None, "<color=#858585>-bob-</color> psst\n")]
    [InlineData(EntryKind.Plain, "", "a & b", EntryFlags.None, "a &amp; b\n")]
    public void Each_kind_of_entry_writes_its_text_form(EntryKind kind, string sender, string text, EntryFlags flags, string expected)
    {
        var entry = new TranscriptEntry(DateTimeOffset.UnixEpoch, kind, sender, text, flags);

        Assert.Equal(expected, EntryMarkup.Of(entry));
        Assert.Equal(expected.Length, EntryMarkup.Length(entry));
        Assert.Equal(expected.Count(c => c == '\n'), EntryMarkup.LineBreaks(kind));
    }

    // The one pass that checks a line's bytes and widens them: every length around the vector
    // width, every byte value at every place (first, inside, in the overlapping last block, last).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(33)]
    [InlineData(70)]
    public void The_plain_check_and_widening_of_a_line_agree_with_the_byte_rule(int length)
    {
        byte[] line = [.. Enumerable.Range(0, length).Select(i => (byte)('a' + (i % 26)))];
        var into = new char[length];
        Assert.True(TranscriptMarkup.WidenedIfUnchanged(line, into));
        Assert.Equal(System.Text.Encoding.ASCII.GetString(line), new string(into));
        for (int at = 0; at < length; at++)
        {
            for (int value = 0; value < 256; value++)
            {
                byte[] changed = [.. line];
                changed[at] = (byte)value;
                bool plain = TranscriptMarkup.WidenedIfUnchanged(changed, into);
                Assert.Equal(TranscriptMarkup.Unchanged(changed), plain);
                Assert.Equal(value is >= ' ' and <= '~' and not '&' and not '<', plain);
                if (plain)
                {
                    Assert.Equal(System.Text.Encoding.ASCII.GetString(changed), new string(into));
                }
            }
        }
    }

    private static bool IsLineBreakOrBidiControl(char c) =>
        c is '\n' or '\r' or '\v' or '\f' or '\u0085' or '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
