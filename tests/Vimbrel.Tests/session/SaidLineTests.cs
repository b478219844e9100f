using System.Text;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// What someone said goes into the transcript from its line's bytes (kept as bytes in the text
/// chunks, no record made); every read gives exactly what the same entry appended as a record gives.
/// </summary>
public sealed class SaidLineTests
{
    private static readonly DateTimeOffset Epoch = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    // Each row: the text's bytes (as a string of one char per byte where it is not valid UTF-8, else
    // the text), whether that string is bytes, the sender, the kind and the flags.
    [Theory]
    [InlineData("hello world", false, "bob", EntryKind.Message, EntryFlags.None)]
    [InlineData("", false, "bob", EntryKind.Message, EntryFlags.None)]
    [InlineData("", false, "bob", EntryKind.Action, EntryFlags.None)]
    [InlineData("waves at alice", false, "bob", EntryKind.Action, EntryFlags.MentionsMe)]
    [InlineData("καλημέρα σε όλους, 你好, 🎉", false, "γιώργος", EntryKind.Message, EntryFlags.None)]
    [InlineData("<b>bold</b> & co\nsecond\u2028third", false, "b<o>b", EntryKind.Message, EntryFlags.None)]
    [InlineData("שלום <עולם> & \u202Eevil", false, "דני", EntryKind.Message, EntryFlags.MentionsMe)]
    [InlineData("my own line", false, "alice", EntryKind.Message, EntryFlags.Own)]
    [InlineData("caf\u00C3 \u00FF\u00FE! \u00E2\u0082", true, "bob", EntryKind.Message, EntryFlags.None)]
    [InlineData("\u00F0\u009F\u0098\u0080 half: \u00F0\u009F", true, "bob", EntryKind.Action, EntryFlags.None)]
    public void A_line_from_bytes_reads_as_the_same_entry_appended_whole(string text, bool isBytes, string sender, EntryKind kind, EntryFlags flags)
    {
        byte[] utf8 = isBytes ? [.. text.Select(c => (byte)c)] : Encoding.UTF8.GetBytes(text);
        var (fromBytes, whole) = (new Transcript(), new Transcript());
        whole.Append(TestEntries.Plain("before"));
        fromBytes.Append(TestEntries.Plain("before"));

        var entry = new TranscriptEntry(Epoch, kind, sender, Encoding.UTF8.GetString(utf8), flags);
        Assert.Equal(whole.Append(entry), Append(fromBytes, Epoch, kind, sender, utf8, flags));

        AssertSame(whole, fromBytes);
        Assert.Equal(entry, fromBytes.Find(new EntryHandle(1)));
    }

    // A flood into a small window, byte lines and records mixed, some replaced: the text chunks
    // fill, leave the window and are used again, while every read stays that of the records alone.
    [Theory]
    [InlineData(3_000, 4_000)]
    [InlineData(50_000, 30_000)]
    public void A_flood_of_lines_from_bytes_reads_as_the_same_entries_whole(int window, int entries)
    {
        var fromBytes = new Transcript(window);
        var whole = new Transcript(window);
        var rng = new Random(window);
        string[] alphabets = ["plain words, the usual chat", "abcdefghij <&>", "αβγδεζηθ", "שלוםעולם", "你好世界", "🎉😀", "\u2028\u202E\n"];
        var mark = TranscriptMark.None;
        var shown = new SortedList<long, TranscriptEntry>();
        for (int i = 0; i < entries; i++)
        {
            var time = Epoch.AddSeconds(i);
            if (i % 50 == 7)
            {
                var record = i % 100 == 7 ? TestEntries.Welcome($"welcome {i}", time) : new TranscriptEntry(time, EntryKind.Joined, $"u{i}", "");
                Assert.Equal(whole.Append(record), fromBytes.Append(record));
            }
            else
            {
                string alphabet = alphabets[rng.Next(alphabets.Length)];
                var text = new StringBuilder();
                for (int length = rng.Next(0, i % 500 == 3 ? 2_000 : 120); text.Length < length;)
                {
                    text.Append(alphabet[rng.Next(alphabet.Length)]);
                }

                byte[] utf8 = Encoding.UTF8.GetBytes(text.ToString());
                if (i % 13 == 0 && utf8.Length > 0)
                {
                    utf8[rng.Next(utf8.Length)] = 0xFF;
                }

                var kind = i % 9 == 0 ? EntryKind.Action : EntryKind.Message;
                var flags = i % 11 == 0 ? EntryFlags.MentionsMe : EntryFlags.None;
                Assert.Equal(
                    whole.Append(new TranscriptEntry(time, kind, $"nick{i % 37}", Encoding.UTF8.GetString(utf8), flags)),
                    Append(fromBytes, time, kind, $"nick{i % 37}", utf8, flags));
            }

            if (i % 31 == 30)
            {
                // A recent line updated in place, a line from bytes among them.
                var handle = new EntryHandle(i - rng.Next(3));
                var replacement = new TranscriptEntry(time, EntryKind.Status, "", $"replaced {i} " + new string('r', rng.Next(40)));
                Assert.Equal(whole.Replace(handle, replacement), fromBytes.Replace(handle, replacement));
            }

            if (i % 97 == 0 || i == entries - 1)
            {
                AssertSame(whole, fromBytes);
                var changes = fromBytes.ReadChanges(mark);
                Assert.Equal(whole.ReadChanges(mark), changes, ChangesComparer.Instance);
                mark = changes.Mark;

                // A reader that applies each change holds what the transcript holds, its rows and
                // texts copied across chunk boundaries; now and then one reads the whole window.
                ReaderApplies(shown, changes);
                Assert.Equal(fromBytes.Entries(), shown.Values);
                if (i % 3 == 0)
                {
                    Assert.Equal(fromBytes.Entries(), fromBytes.ReadChanges(TranscriptMark.None).Added);
                }
                long from = whole.Start + rng.NextInt64(whole.HeldCharacters + 1);
                Assert.Equal(whole.ReadFrom(from), fromBytes.ReadFrom(from));
                Assert.Equal(whole.ReadTailFrom(from).Lines, fromBytes.ReadTailFrom(from).Lines);
            }
        }
    }

    [Fact]
    public void A_text_longer_than_a_text_chunk_is_kept_whole_and_reads_the_same()
    {
        var transcript = new Transcript();
        byte[] utf8 = Encoding.UTF8.GetBytes(new string('é', 40_000));

        Append(transcript, Epoch, EntryKind.Message, "bob", utf8, EntryFlags.None);
        Append(transcript, Epoch, EntryKind.Message, "bob", "after"u8.ToArray(), EntryFlags.None);

        Assert.Equal([new string('é', 40_000), "after"], transcript.Entries().Select(e => e.Text));
    }

    // What a view does with the changes it reads: the whole window on a restart; else it drops
    // what the window left, puts each replaced entry in its place and appends the new ones.
    private static void ReaderApplies(SortedList<long, TranscriptEntry> shown, TranscriptChanges changes)
    {
        if (changes.Restart)
        {
            shown.Clear();
        }

        while (shown.Count > 0 && shown.Keys[0] < changes.FirstHeld)
        {
            shown.RemoveAt(0);
        }

        foreach (var replaced in changes.Replaced)
        {
            shown[replaced.Handle.Index] = replaced.Entry;
        }

        for (int k = 0; k < changes.Added.Count; k++)
        {
            shown.Add(changes.FirstIndex + k, changes.Added[k]);
        }
    }

    private static EntryHandle Append(Transcript transcript, DateTimeOffset time, EntryKind kind, string sender, byte[] utf8, EntryFlags flags)
    {
        string text = Encoding.UTF8.GetString(utf8);
        return transcript.Append(new SaidLine(time, kind, sender, utf8, text, flags, TranscriptMarkup.Unchanged(utf8)));
    }

    private static void AssertSame(Transcript expected, Transcript actual)
    {
        Assert.Equal((expected.Length, expected.Start, expected.Count, expected.First, expected.Revision), (actual.Length, actual.Start, actual.Count, actual.First, actual.Revision));
        Assert.Equal(expected.ToString(), actual.ToString());
        Assert.Equal(expected.Entries(), actual.Entries());
        var (expectedTail, actualTail) = (expected.ReadTailFrom(expected.Start), actual.ReadTailFrom(actual.Start));
        Assert.Equal((expectedTail.Text, expectedTail.Start), (actualTail.Text, actualTail.Start));
        Assert.Equal(expectedTail.Lines, actualTail.Lines);
    }

    // Changes compare by what they hold: their lists are new on every read.
    private sealed class ChangesComparer : IEqualityComparer<TranscriptChanges>
    {
        public static readonly ChangesComparer Instance = new();

        public bool Equals(TranscriptChanges? x, TranscriptChanges? y) =>
            x is not null && y is not null
            && (x.Restart, x.FirstHeld, x.FirstIndex, x.Mark) == (y.Restart, y.FirstHeld, y.FirstIndex, y.Mark)
            && x.Added.SequenceEqual(y.Added) && x.Replaced.SequenceEqual(y.Replaced);

        public int GetHashCode(TranscriptChanges obj) => obj.Mark.GetHashCode();
    }
}
