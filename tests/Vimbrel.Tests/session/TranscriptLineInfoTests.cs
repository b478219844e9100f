/*
 * Checks the time and the mention flag that belong to each line of the transcript, from a live
 * session down to the search for the nickname. A tail read gives Text and Lines side by side, with
 * one info per line break, so an entry that writes two breaks has two infos. The session test
 * feeds tagged and untagged lines under a fake clock, the chunk test fills a Transcript directly,
 * and the last two pin the word rule of Mentions.Names and hold MentionFinder to the same results.
 */
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Session;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The times and mention flags that the session keeps beside the transcript's lines.</summary>
public sealed class TranscriptLineInfoTests
{
    /// <summary>
    /// The clock is never advanced in the session test, so a line stamped on arrival has exactly
    /// this time.
    /// </summary>
    private static readonly DateTimeOffset Arrival = new(2026, 12, 23, 18, 30, 0, TimeSpan.Zero);

    [Fact]
    public async Task Lines_carry_the_server_time_when_tagged_else_the_arrival_and_flag_mentions_of_the_own_nick()
    {
        var time = new FakeTimeProvider(Arrival);
        await using var rig = new SessionRig(time: time);
        await rig.JoinAsync("lobby", "alice bob");
        // The tag of the first line is earlier than the arrival, so the two sources cannot be
        // confused, and the unreadable tag of the last falls back to the arrival. The second line
        // holds the nickname inside "alicent" and again as a word, and the word counts.
        await rig.Server.SendAsync(
            "@time=2026-12-23T17:05:09.250Z :bob!b@h PRIVMSG #lobby :hello alice, welcome",
            ":bob!b@h PRIVMSG #lobby :alicent is not alice's nick",
            ":bob!b@h PRIVMSG #lobby :nobody here",
            "@time=garbage :bob!b@h PRIVMSG #lobby :ALICE: loud");
        await rig.BarrierAsync();

        var tail = rig.Session.ReadChatTail(0);
        Assert.Equal(rig.Session.Chat, tail.Text);
        Assert.Equal(tail.Text.Count(c => c == '\n'), tail.Lines.Count);

        // The welcome's two lines and the own join, then the four messages.
        var messages = tail.Lines.TakeLast(4).ToArray();
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 17, 5, 9, 250, TimeSpan.Zero), messages[0].Time);
        Assert.All(messages.Skip(1), line => Assert.Equal(Arrival, line.Time));
        Assert.Equal([true, true, false, true], messages.Select(line => line.MentionsMe));
        Assert.All(tail.Lines.SkipLast(4), line => Assert.False(line.MentionsMe));
    }

    [Fact]
    public void A_tail_read_from_an_entry_boundary_has_exactly_its_lines_infos_across_chunks()
    {
        var transcript = new Transcript();
        var expected = new List<TranscriptLineInfo>();
        long middle = 0;
        for (int i = 0; i < 3000; i++)
        {
            var info = new TranscriptLineInfo(Arrival.AddSeconds(i), MentionsMe: i % 7 == 0);
            var entry = i % 100 == 0
                ? new TranscriptEntry(info.Time, EntryKind.Welcome, "", $"entry {i}", info.MentionsMe ? EntryFlags.MentionsMe : EntryFlags.None)
                : new TranscriptEntry(info.Time, EntryKind.Plain, "", $"entry {i} {new string('x', i % 40)}", info.MentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);
            // The length before entry 1500 is appended is the offset where its text starts, so
            // what was expected so far is dropped here. 1500 is a multiple of 100, so the tail
            // opens with a Welcome entry, whose two line breaks need two equal infos. The tail
            // holds 1500 entries, 15 of them Welcome, and so 1515 infos.
            if (i == 1500)
            {
                middle = transcript.Length;
                expected.Clear();
            }

            transcript.Append(entry);
            expected.AddRange(Enumerable.Repeat(info, EntryMarkup.LineBreaks(entry.Kind)));
        }

        var tail = transcript.ReadTailFrom(middle);
        Assert.Equal(expected, tail.Lines);
        Assert.Equal(transcript.ReadFrom(middle), tail.Text);
        Assert.Empty(transcript.ReadTailFrom(transcript.Length).Lines);
    }

    /// <summary>
    /// Punctuation ends a word, while letters and an underscore continue it. In "x alicex alice"
    /// the first hit is no whole word, and the search must go on to the second.
    /// </summary>
    [Theory]
    [InlineData("alice: hi", true)]
    [InlineData("hi @Alice!", true)]
    [InlineData("(alice)", true)]
    [InlineData("alicent", false)]
    [InlineData("malice", false)]
    [InlineData("alice_ is away", false)]
    [InlineData("x alicex alice", true)]
    [InlineData("", false)]
    public void A_mention_is_the_nickname_as_a_word_ignoring_case(string text, bool named) =>
        Assert.Equal(named, Mentions.Names(text, "alice"));

    // The session looks for the own nickname in a flood with a finder made once; it must find
    // exactly what the search of each text finds, in every alphabet (null: no claim beyond that).
    [Theory]
    [InlineData("ÉLODIE: salut", "élodie", true)]
    [InlineData("élodies", "élodie", false)]
    [InlineData("Привет, ВАСЯ!", "вася", true)]
    [InlineData("Straße ok", "STRASSE", false)]
    [InlineData("ok \u212Aai", "kai", null)]
    [InlineData("\u0131dris here", "IDRIS", null)]
    [InlineData("bob\u200B hi", "bob", true)]
    [InlineData("[bob] and {BOB}", "{bob}", true)]
    [InlineData("😀alice😀", "alice", true)]
    [InlineData("alicealice alice", "alice", true)]
    [InlineData("", "alice", false)]
    [InlineData("alice", "", false)]
    public void The_flood_finder_finds_what_the_search_finds(string text, string nickname, bool? named)
    {
        // The plain search is the reference for every row, so the finder is checked even where the
        // row leaves the answer open. An empty nickname is found nowhere.
        bool searched = Mentions.Names(text, nickname);

        Assert.Equal(searched, new MentionFinder(nickname).In(text));
        Assert.True(named is null || named == searched);
    }
}
