/*
 * Drives a session against a scripted server and checks the facts a card gathers. Each test joins
 * a channel, opens a card, waits for the WHOIS request that opening sends, feeds numeric replies
 * and passes a barrier before reading the facts, since replies are handled asynchronously.
 */
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The card about one person, filled from the server's WHOIS replies as they arrive.</summary>
public sealed class WhoisCardTests
{
    [Fact]
    public async Task The_card_fills_in_as_each_reply_arrives_and_stops_at_the_end()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");

        var card = rig.Session.OpenCard("bob");
        await rig.Server.ExpectAsync("WHOIS bob");
        await rig.Server.SendAsync(":irc.test 311 alice bob bobu bob.example * :Bob Builder");
        await rig.BarrierAsync();
        // User and host are joined with "@", and a fact whose reply has not come yet reads as an
        // empty string, not null.
        Assert.Equal(("bobu@bob.example", "Bob Builder", ""), (card.Facts.UserAndHost, card.Facts.RealName, card.Facts.ServerName));

        // The two 319 replies must add up to one channel list in arrival order. The last 312
        // follows the closing 318, so its server name must not replace irc.test.
        await rig.Server.SendAsync(
            ":irc.test 312 alice bob irc.test :Test server",
            ":irc.test 317 alice bob 125 1700000000 :seconds idle, signon time",
            ":irc.test 319 alice bob :@#lobby +#music",
            ":irc.test 319 alice bob :#games",
            ":irc.test 330 alice bob bobaccount :is logged in as",
            ":irc.test 318 alice bob :End of /WHOIS list.",
            ":irc.test 312 alice bob late.test :after the end");
        await rig.BarrierAsync();

        var facts = card.Facts;
        Assert.Equal("irc.test", facts.ServerName);
        Assert.Equal(TimeSpan.FromSeconds(125), facts.Idle);
        // The idle text is in whole minutes: 125 seconds is 2 minutes and 5 seconds, shown as "2
        // min".
        Assert.Equal("2 min", facts.IdleText);
        Assert.Equal(["@#lobby", "+#music", "#games"], facts.Channels);
        Assert.Equal("bobaccount", facts.Account);
        Assert.True(facts.Complete);
        Assert.False(facts.Absent);
    }

    [Fact]
    public async Task A_card_about_someone_absent_says_so_and_each_opening_asks_once()
    {
        await using var rig = new SessionRig();
        await rig.JoinAsync("lobby", "alice bob");

        var card = rig.Session.OpenCard("ghost");
        await rig.Server.ExpectAsync("WHOIS ghost");
        await rig.Server.SendAsync(":irc.test 401 alice ghost :No such nick/channel", ":irc.test 318 alice ghost :End of /WHOIS list.");
        await rig.BarrierAsync();
        // The 401 marks the person absent, and the 318 still completes the card.
        Assert.True(card.Facts.Absent && card.Facts.Complete);

        var again = rig.Session.OpenCard("bob");
        await rig.Server.ExpectAsync("WHOIS bob");
        // This reply names ghost while the open card is about bob, so replies must be matched by
        // nick and bob's real name stays empty.
        await rig.Server.SendAsync(":irc.test 311 alice ghost g h * :Not this card's");
        await rig.BarrierAsync();
        Assert.Equal("", again.Facts.RealName);
    }
}
