/*
 * Checks how single server lines change the pool of known users, the channel's list of names and
 * the events raised for them. Tests build a client with Fed, which applies its lines in order
 * before returning, then feed further lines by hand where handlers must be attached first. Results
 * are read straight after a line, with no waiting, because the line is handled within the call.
 * Most expectations compare whole lists or joined text, so order counts as much as content.
 */
using Vimbrel.Irc.Conversation;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>The pool of known users as the server's lines change it, fed without a socket.</summary>
public sealed class PoolRulesTests
{
    private const string Joined = ":me!~u@client.test JOIN #room";

    /// <summary>
    /// Nothing here connects, so the endpoint is mere constructor data. Handlers attached to the
    /// returned client see none of the lines passed in, which lets a test set up its state without
    /// recording it.
    /// </summary>
    internal static IrcClient Fed(params string[] lines)
    {
        var client = new IrcClient("127.0.0.1:6667", new IrcIdentity("me", "u", "u"));
        foreach (var line in lines)
        {
            client.HandleIncomingLine(line);
        }

        return client;
    }

    /// <summary>
    /// Prints the entries in slot order, parted by spaces. A user known by nickname alone has an
    /// empty user name and host and shows as "bob!@".
    /// </summary>
    private static string Pool(IrcClient client) => string.Join(" ", client.Users.Snapshot().Select(u => u.FullAddress));

    /// <summary>
    /// Each case gives a description, the lines joined by '|' and the expected pool, so no line may
    /// itself contain a '|'. In the rename onto a known sender, dave and bob enter, bob's rename
    /// replaces dave's entry and leaves dave!b@hb, and the next line from bob!b@hb matches no
    /// nickname any more and adds a new user at the end.
    /// </summary>
    [Theory]
    [InlineData("names with status symbols and addresses, own name once",
        ":irc.test 353 me = #room :@+alice!a@ha +bob me %carol!c@hc",
        "me!~u@client.test alice!a@ha bob!@ carol!c@hc")]
    [InlineData("a joiner",
        ":dave!d@hd JOIN #room",
        "me!~u@client.test dave!d@hd")]
    [InlineData("the sender of a message to the user alone, and Information",
        ":dave!d@hd PRIVMSG me :hi|:Information!i@services PRIVMSG #room :notice",
        "me!~u@client.test dave!d@hd Information!i@services")]
    [InlineData("a rename keeps the slot",
        ":irc.test 353 me = #room :alice bob|:alice!a@ha NICK alicia",
        "me!~u@client.test alicia!a@ha bob!@")]
    [InlineData("a part and a kick keep the users",
        ":irc.test 353 me = #room :alice bob|:alice!a@ha PART #room :bye|:bob!b@hb KICK #room alice :out",
        "me!~u@client.test alice!a@ha bob!b@hb")]
    [InlineData("a quit by the full address",
        ":dave!d@hd JOIN #room|:dave!d@hd QUIT :gone",
        "me!~u@client.test")]
    [InlineData("a quit from another address leaves the entry",
        ":dave!d@hd JOIN #room|:dave!x@elsewhere QUIT :gone",
        "me!~u@client.test dave!d@hd")]
    [InlineData("a quit of a user known by a bare nickname only",
        ":irc.test 353 me = #room :alice bob|:bob!b@hb QUIT :gone",
        "me!~u@client.test alice!@")]
    [InlineData("a bare nickname completed by a later line, then its quit",
        ":irc.test 353 me = #room :bob|:bob!b@hb PRIVMSG #room :hi|:bob!b@hb QUIT :gone",
        "me!~u@client.test")]
    [InlineData("the own user never leaves",
        ":me!~u@client.test QUIT :bye",
        "me!~u@client.test")]
    [InlineData("an account line's sender enters, a host change replaces the address",
        ":erin!e@he ACCOUNT erin|:erin!e@he CHGHOST ident cloak.example",
        "me!~u@client.test erin!ident@cloak.example")]
    [InlineData("a sender seen before who quit enters again with the next line",
        ":dave!d@hd PRIVMSG #room :a|:dave!d@hd QUIT :gone|:dave!d@hd PRIVMSG #room :b",
        "me!~u@client.test dave!d@hd")]
    [InlineData("after a rename, the old name's next line is a new user's",
        ":dave!d@hd PRIVMSG #room :a|:dave!d@hd NICK david|:dave!d@hd PRIVMSG #room :b",
        "me!~u@client.test david!d@hd dave!d@hd")]
    [InlineData("after a host change, the old address's next line brings it back",
        ":erin!e@he PRIVMSG #room :a|:erin!e@he CHGHOST ident cloak.example|:erin!e@he PRIVMSG #room :b",
        "me!~u@client.test erin!e@he")]
    [InlineData("a rename onto a sender seen before pushes it out, and its next line brings it back",
        ":dave!d@hd PRIVMSG #room :a|:bob!b@hb PRIVMSG #room :a|:bob!b@hb NICK dave|:bob!b@hb PRIVMSG #room :b",
        "me!~u@client.test dave!b@hb bob!b@hb")]
    public void The_pool_follows_the_lines(string why, string lines, string pool)
    {
        _ = why;
        var client = Fed([Joined, .. lines.Split('|')]);
        Assert.Equal(pool, Pool(client));
        // The count is read separately from the snapshot, so this catches the two drifting apart;
        // addresses hold no spaces, so the pieces equal the users.
        Assert.Equal(pool.Split(' ').Length, client.Users.Count);
    }

    /// <summary>
    /// The handlers read the pool while the event is running. It starts with me, alice and bob, so
    /// carol's join must already report 4 and her quit 3; a handler called before the change would
    /// see 3 and 4.
    /// </summary>
    [Fact]
    public void Events_carry_the_entries_after_the_line_changed_the_pool()
    {
        var client = Fed(Joined, ":irc.test 353 me = #room :@alice bob");
        var seen = new List<string>();
        client.UserJoined += (_, e) => seen.Add($"joined {e.Channel.Name} {e.User.FullAddress} count={client.Users.Count}");
        client.PrivateMessageReceived += (_, e) => seen.Add($"message {e.Sender.FullAddress} {e.Target} {e.IsChannelMessage} {e.Text}");
        // The entry already carries the new nickname at this point, so the old one has to come
        // from the event itself.
        client.NicknameChanged += (_, e) => seen.Add($"nick {e.OldNickname} {e.User.FullAddress}");
        client.UserKicked += (_, e) => seen.Add($"kicked {e.Kicked.Nickname} by {e.Kicker.FullAddress} {e.Reason}");
        client.UserQuit += (_, e) => seen.Add($"quit {e.User.FullAddress} {e.Reason} count={client.Users.Count}");

        // The lines also probe details: #Room must be reported as #room, the spelling of the own
        // join; "{0}" must pass through as plain text; and the own quit at the end must raise no
        // event, since the expected list stops at carol.
        foreach (var line in new[]
        {
            ":carol!c@hc JOIN #Room",
            ":alice!a@ha PRIVMSG #room :hello {0}",
            ":alice!a@ha PRIVMSG me :psst",
            ":alice!a@ha NICK alicia",
            ":chanserv!s@services KICK #room bob :flood",
            ":carol!c@hc QUIT :gone",
            ":me!~u@client.test QUIT :bye",
        })
        {
            client.HandleIncomingLine(line);
        }

        Assert.Equal(
            [
                "joined #room carol!c@hc count=4",
                "message alice!a@ha #room True hello {0}",
                "message alice!a@ha me False psst",
                "nick alice alicia!a@ha",
                "kicked bob by chanserv!s@services flood",
                "quit carol!c@hc gone count=3",
            ],
            seen);
    }

    [Fact]
    public void The_channel_keeps_the_servers_letter_case_and_the_names_of_its_last_complete_reply()
    {
        var client = Fed(":me!~u@client.test JOIN #Room", ":irc.test 353 me = #room :@me +alice!a@ha bob");
        var channel = client.FindChannel("#room");
        Assert.Equal("#Room", channel?.Name);
        // The names received so far wait for the closing 366 line; until then the visible list
        // stays as it was, here empty.
        Assert.Empty(channel!.Users);

        var listed = new List<string>();
        // The text is taken inside the handler, which fixes what the list held at that moment,
        // before the next reply replaces it.
        client.UserListReceived += (_, e) => listed.Add(e.Channel.Users.ToString());
        client.HandleIncomingLine(":irc.test 353 me = #room :carol");
        // The different letter case must still close the reply for #Room. Both 353 lines before it
        // count as one reply, giving four names, while the next reply starts afresh and leaves
        // only dave.
        client.HandleIncomingLine(":irc.test 366 me #ROOM :End of /NAMES list.");
        client.HandleIncomingLine(":irc.test 353 me = #room :dave");
        client.HandleIncomingLine(":irc.test 366 me #room :End of /NAMES list.");

        Assert.Equal(["me, alice, bob, carol", "dave"], listed);
    }

    // A reply longer than one storage chunk of the channel's list and of the pool.
    [Fact]
    public void A_large_names_reply_lists_every_name_in_the_servers_order()
    {
        var names = Enumerable.Range(0, 20_000).Select(i => "n" + i).ToArray();
        // Makes 500 lines of 40 names, the first of each marked '@' and the others '+', so the
        // symbols must be stripped for the names to match.
        var reply = names.Chunk(40).Select(line => ":irc.test 353 me = #room :@" + string.Join(" +", line));
        var client = Fed([Joined, .. reply, ":irc.test 366 me #room :End of /NAMES list."]);

        var users = client.FindChannel("#room")!.Users;
        Assert.Equal(names, users);
        // Reads by index from the end, a different path from the enumeration compared above.
        Assert.Equal(names[^1], users[^1]);
        Assert.Equal(["me", .. names], client.Users.Snapshot().Select(u => u.Nickname));
    }

    // The text of a room's list (which the session logs) names every user of an ordinary room and
    // at most the first hundred of a big one.
    [Theory]
    [InlineData(3, "")]
    [InlineData(100, "")]
    [InlineData(101, ", … and 1 more")]
    [InlineData(100_000, ", … and 99900 more")]
    public void The_text_of_a_names_list_stops_after_a_hundred_names(int count, string ending)
    {
        var names = Enumerable.Range(0, count).Select(i => "n" + i).ToArray();
        var reply = names.Chunk(40).Select(line => ":irc.test 353 me = #room :" + string.Join(" ", line));
        var client = Fed([Joined, .. reply, ":irc.test 366 me #room :End of /NAMES list."]);

        var text = client.FindChannel("#room")!.Users.ToString();

        // With three names Take yields all three and the ending is empty; with 101 it stops at n99
        // and the ending accounts for the one left out.
        Assert.Equal(string.Join(", ", names.Take(100)) + ending, text);
    }

    // A room's user names repeat (an ident per client program); the pool keeps one copy of each,
    // and different names stay apart.
    [Fact]
    public void Users_with_the_same_user_name_share_one_copy_of_it()
    {
        var client = Fed(Joined, ":irc.test 353 me = #room :a!~web@h1 b!~web@h2 c!~other@h3", ":d!~web@h4 PRIVMSG #room :hi");

        var users = client.Users.Snapshot().Skip(1).ToArray();
        Assert.Equal(["~web", "~web", "~other", "~web"], users.Select(u => u.UserName));
        // Equal text would pass with separate copies, so the references are compared. The last
        // user came from a message's prefix instead of the names reply and must still share the
        // copy.
        Assert.Same(users[0].UserName, users[1].UserName);
        Assert.Same(users[0].UserName, users[3].UserName);
    }

    /// <summary>
    /// Leaving by either way must make the channel unknown to FindChannel; the second join in
    /// between sets up the kick, whose target is the own nickname.
    /// </summary>
    [Fact]
    public void After_the_own_part_or_kick_the_channel_can_be_joined_again()
    {
        var client = Fed(":me!~u@client.test JOIN #room", ":me!~u@client.test PART #room");
        Assert.Null(client.FindChannel("#room"));
        client.HandleIncomingLine(":me!~u@client.test JOIN #room");
        client.HandleIncomingLine(":op!o@h KICK #room me :out");
        Assert.Null(client.FindChannel("#room"));
    }

    /// <summary>
    /// The cases close a list, or name a channel or user, for which a client that has only joined
    /// #room holds nothing.
    /// </summary>
    [Theory]
    [InlineData(":irc.test 315 me #room :End of /WHO list.")]
    [InlineData(":irc.test 318 me bob :End of /WHOIS list.")]
    [InlineData(":irc.test 366 me #elsewhere :End of /NAMES list.")]
    [InlineData(":irc.test 354 me 17 bob 0")]
    [InlineData(":nobody!n@h NICK somebody")]
    [InlineData(":bob!b@h KICK #elsewhere me :out")]
    public void A_line_that_matches_nothing_is_dropped_and_reading_goes_on(string line)
    {
        var client = Fed(Joined);
        var diagnostics = 0;
        client.Diagnostic += (_, _) => diagnostics++;

        client.HandleIncomingLine(line);
        client.HandleIncomingLine(":late!l@hl PRIVMSG #room :still read");

        // Exactly one diagnostic for two lines: the unmatched line reports itself once and the
        // ordinary message after it reports nothing.
        Assert.Equal(1, diagnostics);
        Assert.NotNull(client.Users.Find("late"));
        // A rename of an unknown user must not create an entry under the new nickname.
        Assert.Null(client.Users.Find("somebody"));
    }
}
