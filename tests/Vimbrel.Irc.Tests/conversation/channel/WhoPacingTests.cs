using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

// The client's own lines within the server's flood budget: a netsplit's joiners cost paced WHO
// lines, a bounded number open at once, none for users gone or described by the JOIN itself, and
// never ahead of the user's lines or of an answer to the server's PING. The budget runs on the
// test's clock; the PING answers are timed on the machine's.
public sealed class WhoPacingTests
{
    private static readonly TimeSpan PongLimit = TimeSpan.FromSeconds(1);

    [Fact]
    public async Task Five_thousand_joins_keep_the_WHO_lines_within_the_bound_and_the_pace_and_PINGs_are_answered_within_a_second()
    {
        var time = new FakeTimeProvider();
        await using var room = await PacedRoom.OpenAsync(time, ["account-notify"]);
        var server = room.Server;

        // The joins come as a netsplit's burst does, a PING among every 500 of them.
        for (int from = 0; from < 5000; from += 500)
        {
            await server.SendAsync([.. Enumerable.Range(from, 500).Select(i => $":u{i}!u@split.test JOIN #room")]);
            await room.PingAsync();
        }

        // The user's line goes out at once, ahead of the thousands of WHO lines waiting.
        room.Client.SendMessage("hello during the rejoin", "#room");
        await room.PingAsync();
        Assert.Equal("PRIVMSG #room :hello during the rejoin", room.Others[^1]);

        // Steps of three seconds, each with a PING of the test's (which the client's answer is
        // charged for), leave the budget room for two WHO lines a step. The previous step's
        // answers go just ahead of the step's PING, so that the lines they let go are read (and
        // charged) before the clock moves again.
        var asked = new List<(int Step, int Joiner)>();
        int quitFrom = 0;
        for (int step = 0; step < 60; step++)
        {
            time.Advance(TimeSpan.FromSeconds(3));
            if (step - 1 is >= 0 and (< 20 or >= 35))
            {
                await room.AnswerOpenAsync();
            }

            await room.PingAsync();
            foreach (var (nickname, token) in room.TakeWho())
            {
                asked.Add((step, int.Parse(nickname[1..], System.Globalization.CultureInfo.InvariantCulture)));
                room.Open.Add((nickname, token));
            }

            Assert.True(room.Open.Count <= OwnLinePacer.MaxUnansweredWho, $"{room.Open.Count} WHO queries open at step {step}");

            // What steps 20 to 34 ask, the server answers not at all: the open queries stop at the bound.
            if (step == 34)
            {
                Assert.Equal(OwnLinePacer.MaxUnansweredWho, room.Open.Count);
            }

            if (step == 40)
            {
                // Most of the crowd leaves again before its turn: their WHO lines are dropped.
                quitFrom = asked.Max(who => who.Joiner) + 10;
                await server.SendAsync([.. Enumerable.Range(quitFrom, 4900 - quitFrom).Select(i => $":u{i}!u@split.test QUIT :irc.a.test irc.b.test")]);
            }
        }

        // Every WHO asked for a joiner in the order they came, none twice, none after they left.
        var joiners = asked.Select(who => who.Joiner).ToList();
        Assert.Equal(joiners.Distinct().Order(), joiners);
        Assert.DoesNotContain(asked, who => who.Step > 40 && who.Joiner >= quitFrom && who.Joiner < 4900);
        Assert.Contains(asked, who => who.Step > 40 && who.Joiner >= 4900);
        Assert.True(asked.Count >= 40, $"only {asked.Count} WHO lines in 180 s");
        Assert.True(room.Overcharged.Count == 0, string.Join('\n', room.Overcharged));
        Assert.All(room.PongTimes, waited => Assert.True(waited < PongLimit, $"a PING was answered after {waited.TotalMilliseconds:0} ms"));
        Assert.Equal(5001 - (4900 - quitFrom), room.Client.Users.Count);
    }

    // Each row: the capabilities beside account-notify, the JOIN line, the account the joiner
    // takes, and whether a WHO still has to ask.
    [Theory]
    [InlineData("extended-join", ":bob!b@h JOIN #room bob-acct :Bob Builder", "bob-acct", false)]
    [InlineData("extended-join", ":bob!b@h JOIN #room * :Bob Builder", "", false)]
    [InlineData("account-tag", "@account=bob-acct :bob!b@h JOIN #room", "bob-acct", false)]
    [InlineData("account-tag", ":bob!b@h JOIN #room", "", false)]
    [InlineData("multi-prefix", ":bob!b@h JOIN #room", "old-acct", true)]
    public async Task A_joiner_the_JOIN_line_describes_gets_no_WHO(string capability, string join, string account, bool asked)
    {
        var time = new FakeTimeProvider();
        await using var room = await PacedRoom.OpenAsync(time, ["account-notify", capability]);

        await room.Server.SendAsync(":bob!b@h ACCOUNT old-acct", join);
        time.Advance(TimeSpan.FromSeconds(20));
        await room.PingAsync();

        Assert.Equal(asked ? ["bob"] : [], room.TakeWho().Select(who => who.Nickname));
        Assert.Equal(account, room.Client.Users.Find("bob")?.Account);
    }

    // A server that sets the client's lines aside while its writes to the client pile up looks at
    // them again only when another arrives: open queries unanswered for a second of such a burst
    // get a PING; unanswered while the server writes little, or answered, none.
    [Fact]
    public async Task Open_WHO_queries_unanswered_for_a_second_of_a_burst_get_a_PING()
    {
        var time = new FakeTimeProvider();
        await using var room = await PacedRoom.OpenAsync(time, ["account-notify"]);
        await room.Server.SendAsync(":bob!b@h JOIN #room");
        await room.PingAsync();
        var bob = Assert.Single(room.TakeWho());
        int Pings() => room.Others.Count(line => line.StartsWith("PING ", StringComparison.Ordinal));

        time.Advance(OwnLinePacer.NudgeAfter);
        await room.PingAsync();
        Assert.Equal(0, Pings());

        // The server writes 10 KB of other lines, and still no answer for bob.
        await room.Server.SendAsync([.. Enumerable.Range(0, 100).Select(i => $":irc.test NOTICE me :{i} {new string('x', 90)}")]);
        time.Advance(OwnLinePacer.NudgeAfter - TimeSpan.FromMilliseconds(1));
        await room.PingAsync();
        Assert.Equal(0, Pings());
        time.Advance(TimeSpan.FromMilliseconds(1));
        await room.PingAsync();
        Assert.Equal(1, Pings());

        // The answer is read before the clock moves, or the query would still look open.
        await room.Server.SendAsync($":irc.test 354 me {bob.Token} bob 0", ":irc.test 315 me bob :End of /WHO list.");
        await room.PingAsync();
        await room.Server.SendAsync([.. Enumerable.Range(0, 100).Select(i => $":irc.test NOTICE me :{i} {new string('x', 90)}")]);
        time.Advance(OwnLinePacer.NudgeAfter * 5);
        await room.PingAsync();
        Assert.Equal(1, Pings());
    }

    // The same for the user's message on a server whose JOIN lines describe the joiners (no WHO
    // open): a PING for the busy second after it, and one for the quiet second after the burst.
    [Theory]
    [InlineData(true, 100, 2)]
    [InlineData(true, 10, 0)]
    [InlineData(false, 100, 0)]
    public async Task A_burst_after_the_users_message_gets_a_PING_while_it_lasts_and_one_after(bool message, int notices, int pings)
    {
        var time = new FakeTimeProvider();
        await using var room = await PacedRoom.OpenAsync(time, ["account-notify", "extended-join"]);
        if (message)
        {
            room.Client.SendMessage("hello", "#room");
        }

        await room.Server.SendAsync([.. Enumerable.Range(0, notices).Select(i => $":irc.test NOTICE me :{i} {new string('x', 90)}")]);
        for (int second = 0; second < 5; second++)
        {
            await room.PingAsync();
            time.Advance(OwnLinePacer.NudgeAfter);
        }

        await room.PingAsync();
        Assert.Equal(pings, room.Others.Count(line => line.StartsWith("PING ", StringComparison.Ordinal)));
    }

    // A server that drops a query must not keep its room for the rest of the connection: with
    // the bound's worth of them lost, no WHO would ever go again.
    [Fact]
    public async Task WHO_queries_never_answered_give_their_room_back_after_their_timeout()
    {
        var time = new FakeTimeProvider();
        await using var room = await PacedRoom.OpenAsync(time, ["account-notify"]);
        await room.Server.SendAsync([.. Enumerable.Range(0, 20).Select(i => $":u{i}!u@h JOIN #room")]);
        await room.PingAsync();
        int asked = room.TakeWho().Count;
        for (int step = 0; step < 10; step++)
        {
            time.Advance(TimeSpan.FromSeconds(3));
            await room.PingAsync();
            asked += room.TakeWho().Count;
        }

        Assert.Equal(OwnLinePacer.MaxUnansweredWho, asked);

        time.Advance(OwnLinePacer.WhoAnswerTimeout);
        await room.PingAsync();
        Assert.NotEmpty(room.TakeWho());
    }

    [Fact]
    public async Task A_joiner_who_changes_nickname_before_the_turn_is_asked_for_by_the_new_one()
    {
        var time = new FakeTimeProvider();
        await using var room = await PacedRoom.OpenAsync(time, ["account-notify"]);

        // The first four take the budget's room; bob and eve wait.
        string[] first = ["a1", "a2", "a3", "a4"];
        await room.Server.SendAsync([.. first.Select(nickname => $":{nickname}!a@h JOIN #room"), ":bob!b@h JOIN #room", ":eve!e@h JOIN #room", ":bob!b@h NICK robert", ":eve!e@h PART #room"]);
        await room.PingAsync();
        Assert.Equal(first, room.TakeWho().Select(who => who.Nickname));

        time.Advance(TimeSpan.FromSeconds(20));
        await room.PingAsync();
        Assert.Equal(["robert"], room.TakeWho().Select(who => who.Nickname));
    }

    // A line is charged at the time it goes, even when the clock moves on before the writing
    // thread runs again (a loaded machine, or here the written-line event itself): the answer to
    // a PING charged five seconds late would still fill the budget, and hold the fourth joiner.
    [Fact]
    public async Task The_clock_moving_as_soon_as_a_PING_is_answered_leaves_its_charge_at_the_time_it_went()
    {
        var time = new FakeTimeProvider();
        await using var room = await PacedRoom.OpenAsync(time, ["account-notify"]);
        int answers = 0;
        var moved = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        room.Client.RawLineSent += (_, e) =>
        {
            if (e.Line.StartsWith("PONG ", StringComparison.Ordinal) && Interlocked.Increment(ref answers) == 1)
            {
                time.Advance(TimeSpan.FromSeconds(5));
                moved.SetResult();
            }
        };

        await room.PingAsync();
        await moved.Task.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        string[] joiners = ["a1", "a2", "a3", "a4"];
        await room.Server.SendAsync([.. joiners.Select(nickname => $":{nickname}!a@h JOIN #room")]);
        await room.PingAsync();
        Assert.Equal(joiners, room.TakeWho().Select(who => who.Nickname));
    }
}

/// <summary>
/// A client in #room of a scripted server with WHOX, on the test's clock, its opening queries
/// answered. It reads the client's lines through PINGs of its own, timing each answer, and charges
/// every line the client writes, at the test clock's time of the write, to a copy of the server's
/// flood counter (as run/inspircd.conf counts it), noting each WHO that lifted the counter above
/// the client's own share.
/// </summary>
internal sealed class PacedRoom : IAsyncDisposable
{
    private readonly Loopback loopback;
    private readonly FakeTimeProvider time;
    private readonly List<(string Nickname, int Token)> who = [];
    private readonly List<string> overcharged = [];
    private readonly ConcurrentDictionary<string, TaskCompletionSource> pongsCharged = new();
    private bool charging;
    private DateTimeOffset counterAt;
    private double counter;
    private int pings;

    private PacedRoom(Loopback loopback, FakeTimeProvider time)
    {
        this.loopback = loopback;
        this.time = time;
        counterAt = time.GetUtcNow();
    }

    public ScriptedServer Server => loopback.Server;

    public IrcClient Client => loopback.Client;

    /// <summary>The WHO queries the client has written and the test has not answered.</summary>
    public List<(string Nickname, int Token)> Open { get; } = [];

    /// <summary>Lines read that are neither WHO lines nor PING answers, in order.</summary>
    public List<string> Others { get; } = [];

    /// <summary>How long each PING of the test waited for its answer.</summary>
    public List<TimeSpan> PongTimes { get; } = [];

    /// <summary>WHO lines that found the server's counter above the client's own share.</summary>
    public List<string> Overcharged
    {
        get
        {
            lock (overcharged)
            {
                return [.. overcharged];
            }
        }
    }

    public static async Task<PacedRoom> OpenAsync(FakeTimeProvider time, string[] capabilities)
    {
        var loopback = await Loopback.ConnectAsync(options: new IrcClientOptions { TimeProvider = time });
        var room = new PacedRoom(loopback, time);
        var server = loopback.Server;
        loopback.Client.RawLineSent += (_, e) => room.Charge(e.Line);
        loopback.Client.Connected += (_, _) => loopback.Client.Join("#room");
        await server.RegisterAsync(capabilities, ["WHOX", "CHANTYPES=#", "PREFIX=(ov)@+"]);
        await server.ExpectAsync("JOIN #room");
        SessionScriptTests.ExpectWhox(await server.ReadLineAsync(), "#room", "hntua");
        await server.ExpectAsync("WHOIS me");
        await server.SendJoinedAsync("me", "room", "me");
        await server.SendAsync(":irc.test 315 me #room :End of /WHO list.", ":irc.test 318 me me :End of /WHOIS list.");
        await room.PingAsync();
        await server.SendAsync([.. room.TakeWho().Select(open => $":irc.test 315 me {open.Nickname} :End of /WHO list.")]);
        await room.PingAsync();

        // The registration's charge drains before the test begins; the copy counts from then on.
        time.Advance(TimeSpan.FromSeconds(ServerBudget.ServerBurst));
        lock (room.overcharged)
        {
            room.counterAt = time.GetUtcNow();
            room.charging = true;
        }

        return room;
    }

    /// <summary>Sends a PING, reads every line up to its answer, and times the answer.</summary>
    public async Task PingAsync()
    {
        var token = "pace" + ++pings;
        var waited = Stopwatch.StartNew();
        await Server.SendAsync("PING :" + token);
        while (true)
        {
            var line = await Server.ReadLineAsync();
            if (line == "PONG :" + token)
            {
                PongTimes.Add(waited.Elapsed);

                // The sent-line event comes from the write's completion, which a busy machine can
                // run after the server has read the line. Every line before the answer has had its
                // event (and its charge, at the time it was sent) once the answer has, so the
                // clock moves on only after that; lines of the opening, before the copy counts,
                // must not come in late and be charged to it.
                await PongCharged(token).Task.WaitAsync(TimeSpan.FromSeconds(30));
                return;
            }

            if (line.StartsWith("WHO ", StringComparison.Ordinal))
            {
                var nickname = line.Split(' ')[1];
                who.Add((nickname, nickname.StartsWith('#') ? 0 : SessionScriptTests.ExpectWhox(line, nickname, "nta")));
            }
            else
            {
                Others.Add(line);
            }
        }
    }

    /// <summary>The WHO lines read since the last call, with their tokens.</summary>
    public List<(string Nickname, int Token)> TakeWho()
    {
        var taken = who.ToList();
        who.Clear();
        return taken;
    }

    /// <summary>Answers every open WHO query (its one reply, then its end).</summary>
    public async Task AnswerOpenAsync()
    {
        var lines = Open.SelectMany(open => (string[])[$":irc.test 354 me {open.Token} {open.Nickname} 0", $":irc.test 315 me {open.Nickname} :End of /WHO list."]);
        await Server.SendAsync([.. lines]);
        Open.Clear();
    }

    public async ValueTask DisposeAsync() => await loopback.DisposeAsync();

    // One second of charge a line (two a WHOIS), one drained a second. On the thread that wrote
    // the line, which for a paced one is the test's own, inside the clock's advance.
    private void Charge(string line)
    {
        lock (overcharged)
        {
            if (charging)
            {
                var now = time.GetUtcNow();
                counter = Math.Max(0, counter - (now - counterAt).TotalSeconds) + ServerBudget.CostOf(line);
                counterAt = now;
                if (line.StartsWith("WHO ", StringComparison.Ordinal) && counter > ServerBudget.OwnLineCeiling + 1e-9)
                {
                    overcharged.Add($"{line} at {now:HH:mm:ss.fff} at a charge of {counter:0.###}");
                }
            }
        }

        if (line.StartsWith("PONG :", StringComparison.Ordinal))
        {
            PongCharged(line["PONG :".Length..]).TrySetResult();
        }
    }

    private TaskCompletionSource PongCharged(string token) =>
        pongsCharged.GetOrAdd(token, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
}
