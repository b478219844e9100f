using Microsoft.Extensions.Time.Testing;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Tests.Conversation.Connection;
using Xunit;

namespace Vimbrel.Irc.Tests.Conversation.Channel;

public sealed class WhoLinesTests
{
    private static async Task<Loopback> RegisteredAsync(bool accountNotify, bool whox, TimeProvider? time = null)
    {
        var loopback = await Loopback.ConnectAsync(options: time is null ? null : new IrcClientOptions { TimeProvider = time });
        loopback.Client.Connected += (_, _) => loopback.Client.Join("#room");
        string[] tokens = whox ? ["WHOX", "CHANTYPES=#", "PREFIX=(ov)@+"] : ["CHANTYPES=#", "PREFIX=(ov)@+"];
        await loopback.Server.RegisterAsync(accountNotify ? ["account-notify"] : ["multi-prefix"], tokens);
        return loopback;
    }

    // The server's echo of the own join, which puts the channel in the list, and its WHO line.
    private static async Task EchoOwnJoinAsync(Loopback loopback, bool whox)
    {
        await loopback.Server.SendAsync(":me!~u@client.test JOIN #room");
        await ExpectWhoAsync(loopback, whox, "me", "nta");
    }

    // Reads one WHO line: the WHOX form with its fields and a token, or the plain one.
    private static async Task ExpectWhoAsync(Loopback loopback, bool whox, string target, string fields)
    {
        var line = await loopback.Server.ReadLineAsync();
        if (whox)
        {
            SessionScriptTests.ExpectWhox(line, target, fields);
        }
        else
        {
            Assert.Equal("WHO " + target, line);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task WHO_lines_follow_account_notify_and_WHOX_and_carry_a_nickname_with_braces_unchanged(bool accountNotify, bool whox)
    {
        await using var loopback = await RegisteredAsync(accountNotify, whox);
        var server = loopback.Server;

        await server.ExpectAsync("JOIN #room");
        if (accountNotify)
        {
            await ExpectWhoAsync(loopback, whox, "#room", "hntua");
        }

        await server.ExpectAsync("WHOIS me");
        await server.SendAsync(":me!~u@client.test JOIN #room", ":{nick}!n@nick.test JOIN #room");
        if (accountNotify)
        {
            await ExpectWhoAsync(loopback, whox, "me", "nta");
            await ExpectWhoAsync(loopback, whox, "{nick}", "nta");
        }

        // Nothing else was written: the next line is the answer to this PING.
        await loopback.ExpectAliveAsync();
    }

    [Fact]
    public async Task A_WHO_query_whose_key_is_pending_is_not_made_again_until_its_end_line()
    {
        await using var loopback = await RegisteredAsync(accountNotify: true, whox: false);
        var server = loopback.Server;
        await server.ExpectAsync("JOIN #room", "WHO #room", "WHOIS me");
        await EchoOwnJoinAsync(loopback, whox: false);

        await server.SendAsync(":bob!b@bob.test JOIN #room", ":bob!b@bob.test PART #room", ":bob!b@bob.test JOIN #room");
        await server.ExpectAsync("WHO bob");
        await loopback.ExpectAliveAsync();

        await server.SendAsync(
            ":irc.test 352 me #room b bob.test irc.test bob H :0 Bob Builder",
            ":irc.test 315 me bob :End of /WHO list.",
            ":bob!b@bob.test PART #room",
            ":bob!b@bob.test JOIN #room");
        await server.ExpectAsync("WHO bob");
        Assert.Equal("Bob Builder", loopback.Client.Users.Find("bob")?.RealName);
    }

    // Joiners' WHO lines are paced, so the clock is the test's: each joiner's query goes once the
    // previous one is answered and the budget has had its second.
    [Fact]
    public async Task WHOX_tokens_are_drawn_anew_for_every_query()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await RegisteredAsync(accountNotify: true, whox: true, time);
        var server = loopback.Server;
        await server.ExpectAsync("JOIN #room");
        await server.ReadLineAsync();
        await server.ExpectAsync("WHOIS me");
        await EchoOwnJoinAsync(loopback, whox: true);

        // The registration's charge drains first.
        time.Advance(TimeSpan.FromSeconds(ServerBudget.ServerBurst));
        var tokens = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            await server.SendAsync($":u{i}!u@h JOIN #room");
            time.Advance(TimeSpan.FromSeconds(5));
            string line;
            while ((line = await server.ReadLineAsync()).StartsWith("PING ", StringComparison.Ordinal))
            {
                // The keep-alive's, every 30 s of the test's clock.
            }

            tokens.Add(SessionScriptTests.ExpectWhox(line, $"u{i}", "nta"));
            await server.SendAsync($":irc.test 315 me u{i} :End of /WHO list.");
        }

        // 30 draws from 999 values all alike would be a broken generator, not chance.
        Assert.True(tokens.Count > 1);
    }

    [Fact]
    public async Task Joiner_query_sets_the_account_when_one_user_is_listed_and_the_channel_query_sets_all()
    {
        await using var loopback = await RegisteredAsync(accountNotify: true, whox: true);
        var server = loopback.Server;
        await server.ExpectAsync("JOIN #room");
        var channelToken = SessionScriptTests.ExpectWhox(await server.ReadLineAsync(), "#room", "hntua");
        await server.ExpectAsync("WHOIS me");
        await EchoOwnJoinAsync(loopback, whox: true);
        await server.SendAsync(":dan!d@dan.test JOIN #room");
        var joinerToken = SessionScriptTests.ExpectWhox(await server.ReadLineAsync(), "dan", "nta");

        await server.SendAsync(
            $":irc.test 354 me {joinerToken} dan dan-acct",
            ":irc.test 315 me dan :End of /WHO list.",
            $":irc.test 354 me {channelToken} e eve.test eve eve-acct",
            $":irc.test 354 me {channelToken} f fay.test fay 0",
            ":irc.test 315 me #room :End of /WHO list.",
            ":eve!e@eve.test ACCOUNT *",
            ":gus!g@gus.test ACCOUNT gus-acct");
        await loopback.ExpectAliveAsync();

        Assert.Equal(
            ["me:", "dan:dan-acct", "eve:", "fay:", "gus:gus-acct"],
            loopback.Client.Users.Snapshot().Select(u => $"{u.Nickname}:{u.Account}"));
        Assert.Empty(loopback.Events.TakeDiagnostics());
    }

    // With the channel query ended, bob joins and his WHO goes out; each row is a reply that is
    // not his ("{token}" is his WHOX token), then the end of his query. The reply must add no
    // user and give bob no account: it belongs to no pending query.
    [Theory]
    [InlineData(false, ":irc.test 352 me * z zed.test irc.test zed H :0 Zed")]
    [InlineData(false, ":irc.test 352 me #other z zed.test irc.test zed H :0 Zed")]
    [InlineData(true, ":irc.test 354 me {token} zed zed-acct")]
    [InlineData(true, ":irc.test 354 me {other} bob bob-acct")]
    public async Task A_WHO_reply_that_belongs_to_no_pending_query_is_dropped(bool whox, string reply)
    {
        await using var loopback = await RegisteredAsync(accountNotify: true, whox);
        var server = loopback.Server;
        await server.ExpectAsync("JOIN #room");
        await server.ReadLineAsync();
        await server.ExpectAsync("WHOIS me");
        await EchoOwnJoinAsync(loopback, whox);
        await server.SendAsync(":irc.test 315 me #room :End of /WHO list.", ":irc.test 315 me me :End of /WHO list.", ":bob!b@bob.test JOIN #room");
        var line = await server.ReadLineAsync();
        var token = whox ? SessionScriptTests.ExpectWhox(line, "bob", "nta") : 0;
        Assert.Equal(whox ? line : "WHO bob", line);

        var other = (token + 1) % 999;
        await server.SendAsync(
            reply.Replace("{token}", $"{token}", StringComparison.Ordinal).Replace("{other}", $"{other}", StringComparison.Ordinal),
            ":irc.test 315 me bob :End of /WHO list.");
        await loopback.ExpectAliveAsync();

        Assert.Equal(["me:", "bob:"], loopback.Client.Users.Snapshot().Select(u => $"{u.Nickname}:{u.Account}"));
        Assert.Contains("No match for", Assert.Single(loopback.Events.TakeDiagnostics()), StringComparison.Ordinal);
    }

    // The client keeps at most a few WHO queries open (the table's own test covers all 999 tokens
    // held): while 997 joiners wait, the open ones, the join's own two among them, hold different tokens.
    // The clock stays short of the answer timeout, after which an open query gives its room back.
    [Fact]
    public async Task WHOX_tokens_of_the_open_queries_are_all_different_while_997_joiners_wait()
    {
        var time = new FakeTimeProvider();
        await using var loopback = await RegisteredAsync(accountNotify: true, whox: true, time);
        var server = loopback.Server;
        await server.ExpectAsync("JOIN #room");
        var channelToken = SessionScriptTests.ExpectWhox(await server.ReadLineAsync(), "#room", "hntua");
        await server.ExpectAsync("WHOIS me");
        await server.SendAsync(":me!~u@client.test JOIN #room");
        var tokens = new HashSet<int> { channelToken, SessionScriptTests.ExpectWhox(await server.ReadLineAsync(), "me", "nta") };

        await server.SendAsync([.. Enumerable.Range(0, 997).Select(i => $":u{i}!u@h JOIN #room")]);
        for (var step = 0; step < 10; step++)
        {
            time.Advance(TimeSpan.FromSeconds(5));
            await server.SendAsync($"PING :step{step}");
            string line;
            while ((line = await server.ReadLineAsync()) != $"PONG :step{step}")
            {
                if (line.StartsWith("WHO ", StringComparison.Ordinal))
                {
                    Assert.True(tokens.Add(SessionScriptTests.ExpectWhox(line, line.Split(' ')[1], "nta")), line);
                }
            }
        }

        Assert.Equal(OwnLinePacer.MaxUnansweredWho, tokens.Count);
    }
}
