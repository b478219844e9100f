/*
 * Exercises the session object with a test platform and no server: its starting values, calls made
 * without a client, the random string, and many threads using the transcript at once. The
 * concurrent test runs eight writers through Append while a reader follows with ReadChatTail and,
 * now and then, the whole Chat. It stops the reader only after the writers are done, then checks
 * the remaining window and the total length.
 */
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The session before any connection, and its lock, without a network.</summary>
public sealed class IrcManagerOfflineTests
{
    [Fact]
    public void A_new_session_has_its_values_at_creation()
    {
        var session = new IrcManager(new TestPlatform());

        Assert.Equal("Tavix", session.myNick);
        Assert.Null(session.client);
        Assert.Empty(session.MemberList);
        Assert.Equal("", session.Chat);
        Assert.Equal(0, session.ChatLength);
        Assert.Equal(0, session.UsersOnline);
    }

    [Fact]
    public void Sending_before_any_connection_fails_and_appends_nothing()
    {
        var session = new IrcManager(new TestPlatform());

        Assert.Throws<InvalidOperationException>(() => session.SendChatMessage("hello"));
        Assert.Equal("", session.Chat);
    }

    [Fact]
    public void Member_list_and_quit_without_a_client_only_log_the_quit()
    {
        var platform = new TestPlatform();
        var session = new IrcManager(platform);

        // Without a client this neither fails nor logs, so the log below holds the quit line
        // alone.
        session.UpdateMemberList();
        session.OnApplicationQuit();

        Assert.Empty(session.MemberList);
        Assert.Equal(0, session.UsersOnline);
        Assert.Equal(["Quit"], platform.Log.Lines);
    }

    /// <summary>
    /// Zero is a valid length and gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(64)]
    public void RandomString_gives_that_many_lowercase_letters_and_digits(int length)
    {
        string text = IrcManager.RandomString(length);

        Assert.Equal(length, text.Length);
        Assert.All(text, c => Assert.True(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c), $"unexpected '{c}'"));
    }

    [Fact]
    public void RandomString_draws_every_character_of_its_alphabet_and_no_two_draws_repeat()
    {
        // 200 draws of 6 give 1200 characters for an alphabet of 36, so with even draws a missing
        // character is practically impossible.
        var drawn = new HashSet<char>(string.Concat(Enumerable.Range(0, 200).Select(_ => IrcManager.RandomString(6))));
        var strings = Enumerable.Range(0, 1000).Select(_ => IrcManager.RandomString(6)).ToHashSet();

        Assert.Equal(36, drawn.Count);
        // Allows a few repeats despite the test's name, since random draws may collide. Among
        // about 2.2 billion strings, even one repeat in 1000 draws is unlikely.
        Assert.True(strings.Count > 990, $"only {strings.Count} distinct of 1000");
    }

    // Eight writers and a reader share the session lock: every entry arrives whole, once, in its
    // writer's order, and no reader ever sees half an entry. The writers append more than the
    // transcript's window keeps, so the reader also meets a window that moved past what it read.
    [Fact]
    public async Task Appends_from_many_threads_are_neither_lost_nor_interleaved()
    {
        const int writers = 8;
        const int perWriter = 100_000;
        var session = new IrcManager(new TestPlatform());
        using var writersDone = new CancellationTokenSource();
        var timeout = TestContext.Current.CancellationToken;

        var reader = Task.Run(
            () =>
            {
                // The position up to which the reader has read, counted over everything ever
                // appended and not within the current window.
                long shown = 0;
                long wholeReadAt = 0;
                int reads = 0;
                while (!writersDone.IsCancellationRequested)
                {
                    long length = session.ChatLength;
                    var tail = session.ReadChatTail(shown);
                    Assert.True(tail.Text.Length == 0 || tail.Text[^1] == '\n', "a tail ended inside an entry");
                    // The tail starts where the reader left off, unless the window has moved past
                    // that point. Then it starts later, and it must do so at the opening tag of an
                    // entry.
                    Assert.True(tail.Start == shown || tail.Text.StartsWith("<color=", StringComparison.Ordinal), "a moved window began inside an entry");
                    // The length counts dropped text too, so it can only grow, even while the
                    // window discards old entries.
                    Assert.True(session.ChatLength >= length);
                    // Start plus the text's length is the position to continue from, and it also
                    // skips whatever the window dropped in between.
                    shown = tail.Start + tail.Text.Length;
                    reads++;

                    // The whole text now and then: each copy holds the lock for the window's length.
                    if (shown - wholeReadAt > 2_000_000)
                    {
                        string whole = session.Chat;
                        Assert.True(whole.Length <= Transcript.WindowCharacters && whole[^1] == '\n', "the transcript ended inside an entry");
                        wholeReadAt = shown;
                    }
                }

                return reads;
            },
            timeout);

        var appenders = Enumerable.Range(0, writers).Select(w => Task.Run(
            () =>
            {
                for (int i = 0; i < perWriter; i++)
                {
                    // The writer's number appears as both sender and text, so a line mixed from
                    // two writers can be recognised afterwards.
                    session.Append(Entries.Message(default, $"w{w}", $"entry {i} of writer {w}", mentionsMe: false));
                }
            },
            timeout)).ToArray();
        await Task.WhenAll(appenders).WaitAsync(TimeSpan.FromSeconds(60), timeout);
        // Cancelled only after all appends have finished, so the reader runs alongside the writers
        // for their whole time.
        await writersDone.CancelAsync();
        int readsMade = await reader.WaitAsync(TimeSpan.FromSeconds(60), timeout);

        // The window holds each writer's newest entries, consecutive and up to its last (a writer
        // that finished early may have left it); every character ever appended is counted.
        var next = new int?[writers];
        var lines = session.Chat.Split('\n');
        // The text ends in a line break, so splitting leaves an empty last piece, which is left
        // out of the loop.
        Assert.Equal("", lines[^1]);
        foreach (string line in lines[..^1])
        {
            var match = System.Text.RegularExpressions.Regex.Match(line, @"^<color=#858585>w(\d)</color>: entry (\d+) of writer (\d)$");
            Assert.True(match.Success, $"interleaved entry: {line}");
            int writer = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(match.Groups[1].Value, match.Groups[3].Value);
            int index = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // A writer's first line in the window may have any index, since older ones were
            // dropped. After it, a gap, a repeat or a swap fails: after entry 41 only 42 passes.
            Assert.Equal(next[writer] ?? index, index);
            next[writer] = index + 1;
        }

        Assert.All(next, count => Assert.True(count is null or perWriter, $"a writer's newest entry is {count}"));
        Assert.Contains(next, count => count is not null);
        // Rebuilds the length of every entry written. Entry 0 of writer 0 has 47 characters with
        // its line break, and longer indexes add a digit each, which makes 40,711,120 in all,
        // dropped entries included.
        long written = Enumerable.Range(0, writers).Sum(w => Enumerable.Range(0, perWriter).Sum(i => (long)$"<color=#858585>w{w}</color>: entry {i} of writer {w}\n".Length));
        Assert.Equal(written, session.ChatLength);
        // Guards against a reader that never ran, whose checks would have passed without testing
        // anything.
        Assert.True(readsMade > 0);
    }
}
