using System.Text;
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>
/// The sender cache's sets of slots: what a prefix is given is its own entry from before any change
/// of the pool or nothing, whichever other prefixes share its sets and tag; a full set pushes out
/// its oldest; the cache grows with the pool and keeps no stale entry across its growth.
/// </summary>
public sealed class SenderCacheTests
{
    // A new cache's slots, before the pool grows it.
    private const int FirstSlots = 256;

    private static (byte[] Prefix, UserEntry Entry) Sender(int i) =>
        (Encoding.ASCII.GetBytes($"nick{i}!~user{i}@host-{i}.example.org"), new UserEntry($"nick{i}", $"~user{i}", $"host-{i}.example.org"));

    // Senders whose prefixes agree in what the key picks, among a new cache's slots, found by trying.
    private static (byte[] Prefix, UserEntry Entry)[] SendersSharing(Func<SenderCache.Place, (int, int, int)> key, int count)
    {
        var byKey = new Dictionary<(int, int, int), List<int>>();
        for (var i = 0; ; i++)
        {
            var place = new SenderCache.Place(SenderCache.HashOf(Sender(i).Prefix), FirstSlots);
            var k = key(place);
            if (!byKey.TryGetValue(k, out var list))
            {
                byKey[k] = list = [];
            }

            list.Add(i);
            if (list.Count == count)
            {
                return [.. list.Select(Sender)];
            }
        }
    }

    [Fact]
    public void A_full_pair_of_sets_pushes_out_its_oldest_and_a_refresh_keeps_the_others()
    {
        // Nine senders whose two sets are the same two: eight slots for them.
        var nine = SendersSharing(p => (p.First, p.Second, 0), 9);
        var cache = new SenderCache();
        foreach (var (prefix, entry) in nine[..8])
        {
            cache.Remember(prefix, entry, 0, 2);
        }

        foreach (var (prefix, entry) in nine[..8])
        {
            Assert.Same(entry, cache.Find(prefix, 0));
        }

        Assert.Null(cache.Find(nine[8].Prefix, 0));

        // The pool changed: every slot is stale and taken again in place, the first sender last, so
        // the oldest is now the second.
        foreach (var (prefix, entry) in nine[1..8].Append(nine[0]))
        {
            Assert.Null(cache.Find(prefix, 1));
            cache.Remember(prefix, entry, 1, 2);
        }

        cache.Remember(nine[8].Prefix, nine[8].Entry, 1, 2);
        Assert.Null(cache.Find(nine[1].Prefix, 1));
        foreach (var (prefix, entry) in nine.Where((_, i) => i != 1))
        {
            Assert.Same(entry, cache.Find(prefix, 1));
        }

        // An entry remembered before the pool changed again is not given out.
        Assert.Null(cache.Find(nine[8].Prefix, 2));
    }

    [Fact]
    public void Prefixes_of_one_sets_and_tag_are_told_apart_by_their_bytes()
    {
        // Two different prefixes the cache cannot tell apart by their hash alone.
        var twins = SendersSharing(p => (p.First, p.Second, p.Tag), 2);
        var (a, b) = (twins[0], twins[1]);
        var cache = new SenderCache();

        cache.Remember(a.Prefix, a.Entry, 0, 2);
        Assert.Null(cache.Find(b.Prefix, 0));
        cache.Prefetch(b.Prefix);
        Assert.Null(cache.Find(b.Prefix, 0));

        cache.Remember(b.Prefix, b.Entry, 0, 3);
        cache.Prefetch(a.Prefix);
        cache.Prefetch(b.Prefix);
        Assert.Same(a.Entry, cache.Find(a.Prefix, 0));
        Assert.Same(b.Entry, cache.Find(b.Prefix, 0));
    }

    [Fact]
    public void A_lookup_with_another_prefixs_hash_is_never_given_that_prefixs_entry()
    {
        // The hash a line's lookup is handed was made ahead, from what was then the line's prefix.
        var (a, b) = (Sender(1), Sender(2));
        var cache = new SenderCache();
        cache.Remember(a.Prefix, a.Entry, 0, 2);
        cache.Remember(b.Prefix, b.Entry, 0, 3);

        Assert.Null(cache.Find(b.Prefix, 0, SenderCache.HashOf(a.Prefix)));
        Assert.Null(cache.Find(a.Prefix, 0, SenderCache.HashOf(b.Prefix)));
        Assert.Same(b.Entry, cache.Find(b.Prefix, 0, SenderCache.HashOf(b.Prefix)));
    }

    // Any prefix is kept by its bytes, whatever it spells, up to the longest a slot holds; a longer
    // one is not kept and pushes out none of the eight senders that fill its sets.
    [Theory]
    [InlineData("bob", true, "a bare nickname")]
    [InlineData("Bob!~b@h.example", true, "another letter case than the entry's")]
    [InlineData("b\u00f6b!~b@h.\u00ebxample", true, "beyond ASCII")]
    [InlineData("a!b!c@d", true, "more than one '!'")]
    [InlineData("n!u@host-that-makes-it-48-bytes.example.org.wxyz", true, "the longest a slot holds")]
    [InlineData("n!u@host-that-makes-it-49-bytes.example.org.vwxyz", false, "one byte longer")]
    public void A_prefix_is_kept_by_its_bytes_up_to_the_longest_a_slot_holds(string prefix, bool kept, string why)
    {
        _ = why;
        var bytes = Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Unescape(prefix));
        Assert.Equal(kept, bytes.Length <= SenderCache.MaxPrefix);
        var sets = new SenderCache.Place(SenderCache.HashOf(bytes), FirstSlots);
        var eight = Enumerable.Range(0, int.MaxValue).Select(Sender)
            .Where(s => new SenderCache.Place(SenderCache.HashOf(s.Prefix), FirstSlots) is var p && (p.First, p.Second) == (sets.First, sets.Second))
            .Take(8).ToArray();
        var cache = new SenderCache();
        foreach (var (known, entry) in eight[..7])
        {
            cache.Remember(known, entry, 0, 2);
        }

        var own = new UserEntry("bob", "~b", "h.example");
        cache.Remember(bytes, own, 0, 3);
        cache.Remember(eight[7].Prefix, eight[7].Entry, 0, 4);

        Assert.Equal(kept ? own : null, cache.Find(bytes, 0));
        Assert.Null(cache.Find([.. bytes[..^1], (byte)(bytes[^1] ^ 1)], 0));
        foreach (var (known, entry) in kept ? eight[1..] : eight)
        {
            Assert.Same(entry, cache.Find(known, 0));
        }
    }

    // The cache grows as the pool does, emptied each time, while the pool changes under it: what it
    // gives out is always the prefix's own entry from after the last change, and every sender kept
    // since its last growth and the last change is found.
    [Fact]
    public void Growing_while_the_pool_changes_never_gives_out_a_stale_or_foreign_entry()
    {
        const int senders = 3_000;
        var all = Enumerable.Range(0, senders).Select(Sender).ToArray();
        var cache = new SenderCache();
        var changes = 0;
        var (lastChange, lastGrowth) = (0, 0);
        for (var i = 0; i < senders; i++)
        {
            if (i % 700 == 350)
            {
                (changes, lastChange) = (changes + 1, i);
            }

            // The sizes at which it grows: past five eighths of 256 and of 2,048 slots.
            if (i + 2 is 161 or 1281)
            {
                lastGrowth = i;
            }

            cache.Prefetch(all[(i + 1) % senders].Prefix);
            cache.Remember(all[i].Prefix, all[i].Entry, changes, i + 2);

            // Each sender was kept once, at its own number.
            var since = Math.Max(lastChange, lastGrowth);
            for (var j = i % 7; j <= i; j += 7)
            {
                var found = cache.Find(all[j].Prefix, changes);
                Assert.True(j >= since ? ReferenceEquals(found, all[j].Entry) : found is null, $"sender {j} after {i}");
            }

            Assert.Null(cache.Find(all[i].Prefix, changes + 1));
        }
    }

    [Theory]
    [InlineData(200_000)]
    [InlineData(int.MaxValue)]
    public void A_pool_beyond_the_caches_bound_grows_it_to_the_bound(int poolSize)
    {
        var (first, second) = (Sender(1), Sender(2));
        var cache = new SenderCache();

        cache.Remember(first.Prefix, first.Entry, 0, poolSize);
        cache.Remember(second.Prefix, second.Entry, 0, poolSize);

        Assert.Same(first.Entry, cache.Find(first.Prefix, 0));
        Assert.Same(second.Entry, cache.Find(second.Prefix, 0));
    }

    // Through the client: each message's sender is the pool's entry for that nickname right after
    // its line, whichever lines the cache served and whichever it could not.
    [Theory]
    [InlineData("another letter case of a nickname",
        ":irc.test 005 me CASEMAPPING=rfc1459 :are supported|:dave!d@hd PRIVMSG #room :a|:DAVE!d@hd PRIVMSG #room :b|:Dave!d@hd PRIVMSG #room :c|:dave!d@hd PRIVMSG #room :d|:DAVE!d@hd PRIVMSG #room :e",
        "dave!d@hd dave!d@hd dave!d@hd dave!d@hd dave!d@hd")]
    [InlineData("a nickname beyond ASCII",
        ":dävé!d@hd PRIVMSG #room :a|:dävé!d@hd PRIVMSG #room :b|:dävé!d@hd PRIVMSG #room :c",
        "dävé!d@hd dävé!d@hd dävé!d@hd")]
    [InlineData("a bare nickname between full prefixes",
        ":irc.test 353 me = #room :bob|:bob PRIVMSG #room :a|:bob!b@hb PRIVMSG #room :b|:bob PRIVMSG #room :c|:bob!b@hb PRIVMSG #room :d",
        "bob!@ bob!b@hb bob!b@hb bob!b@hb")]
    [InlineData("a new host and back",
        ":erin!e@he PRIVMSG #room :a|:erin!e@he PRIVMSG #room :b|:erin!e@he2 PRIVMSG #room :c|:erin!e@he PRIVMSG #room :d|:erin!e@he PRIVMSG #room :e",
        "erin!e@he erin!e@he erin!e@he2 erin!e@he erin!e@he")]
    [InlineData("a rename, then a new user under the old nickname",
        ":dave!d@hd PRIVMSG #room :a|:dave!d@hd PRIVMSG #room :b|:dave!d@hd NICK david|:dave!x@hx PRIVMSG #room :c|:david!d@hd PRIVMSG #room :d|:dave!x@hx PRIVMSG #room :e",
        "dave!d@hd dave!d@hd dave!x@hx david!d@hd dave!x@hx")]
    public void Every_message_comes_from_the_pools_entry_after_its_line(string why, string lines, string senders)
    {
        _ = why;
        var client = new Vimbrel.Irc.Conversation.IrcClient("127.0.0.1:6667", new Vimbrel.Irc.Conversation.IrcIdentity("me", "u", "u"));
        var seen = new List<string>();
        client.PrivateMessageReceived += (_, e) =>
        {
            Assert.Same(client.Users.Find(e.Sender.Nickname), e.Sender);
            seen.Add(e.Sender.FullAddress);
        };
        foreach (var line in lines.Split('|'))
        {
            client.HandleIncomingLine(line);
        }

        Assert.Equal(senders, string.Join(" ", seen));
    }
}
