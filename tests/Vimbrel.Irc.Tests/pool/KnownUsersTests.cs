/*
 * Exercises the pool of known users directly, with no client around it. Tests start from a pool
 * holding just the own user, change it by learning, renaming and quitting, and read it back
 * through Snapshot, Find and Count. An empty user or host means that part is not known. Names are
 * compared as exact text, as no case mapping is set. The own user keeps the first slot and can be
 * renamed, but neither a quit nor another user's rename takes it out.
 */
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

public sealed class KnownUsersTests
{
    private static KnownUsers NewPool() => new(new UserEntry("me", "abc123", string.Empty, "abc123"));

    private static string[] Nicknames(KnownUsers pool) => [.. pool.Snapshot().Select(u => u.Nickname)];

    [Fact]
    public void Holds_the_own_user_first_and_others_in_the_order_learned_with_exact_text()
    {
        var pool = NewPool();
        pool.Learn("bob", [], []);
        pool.Learn("Alice", "a", "h");
        pool.Learn("bob", [], []);
        pool.Learn("alice", [], []);
        pool.Learn("me", [], []);

        // Five calls add three users: the second "bob" and "me" are already held, while "Alice"
        // and "alice" differ as exact text.
        Assert.Equal(["me", "bob", "Alice", "alice"], Nicknames(pool));
        Assert.Equal(4, pool.Count);
        Assert.Equal(new UserEntry("me", "abc123", string.Empty, "abc123"), pool.Snapshot()[0]);
    }

    [Fact]
    public void A_later_line_completes_or_refreshes_the_address_and_empty_parts_leave_it()
    {
        var pool = NewPool();
        pool.Learn("bob", [], []);
        // Learn returns the entry as it stands after the call, so the result shows what was merged
        // in.
        Assert.Equal(new UserEntry("bob", "u", "h"), pool.Learn("bob", "u", "h"));
        Assert.Equal(new UserEntry("bob", "u", "h"), pool.Learn("bob", [], []));
        Assert.Equal(new UserEntry("bob", "u", "other"), pool.Learn("bob", "u", "other"));
        Assert.Equal(new UserEntry("bob", "u", "other"), pool.Find("bob"));
    }

    [Fact]
    public void A_snapshot_is_a_copy_that_later_changes_leave_alone()
    {
        var pool = NewPool();
        pool.Learn("bob", "u", "h");
        var before = pool.Snapshot();

        pool.Rename("bob", "robert");
        pool.Learn("carol", [], []);

        Assert.Equal([new UserEntry("me", "abc123", string.Empty, "abc123"), new UserEntry("bob", "u", "h")], before);
    }

    [Fact]
    public void Rename_keeps_the_slot_and_pushes_out_a_stale_holder_of_the_new_name_but_never_the_own_user()
    {
        var pool = NewPool();
        pool.Learn("a", [], []);
        pool.Learn("b", [], []);
        pool.Learn("c", [], []);

        // A non-null result means the rename was done; null means it was refused and the pool left
        // as it was.
        Assert.NotNull(pool.Rename("a", "z"));
        Assert.Equal(["me", "z", "b", "c"], Nicknames(pool));

        // The entry that held "b" is dropped and the former "c" takes the name, so the pool
        // shrinks by one.
        Assert.NotNull(pool.Rename("c", "b"));
        Assert.Equal(["me", "z", "b"], Nicknames(pool));
        Assert.Null(pool.Find("c"));

        // Refused because the own user holds the new name; the next call is refused because nobody
        // holds the old one.
        Assert.Null(pool.Rename("z", "me"));
        Assert.Null(pool.Rename("nobody", "x"));
        Assert.Equal(["me", "z", "b"], Nicknames(pool));

        Assert.NotNull(pool.Rename("me", "newme"));
        Assert.Equal("newme", pool.Own.Nickname);
        Assert.Equal(["newme", "z", "b"], Nicknames(pool));
    }

    [Theory]
    [InlineData("u", "h", "u", "h", true)]        // the full address matches
    [InlineData("u", "h", "u", "other", false)]   // another host: no match, the entry stays
    [InlineData("u", "h", "x", "h", false)]       // another user name
    [InlineData("", "", "u", "h", true)]          // learned from a bare nickname, never completed
    [InlineData("u", "", "u", "h", false)]        // half known is not "never completed"
    public void A_quit_removes_the_entry_by_full_address_or_when_it_was_never_completed(
        string knownUser, string knownHost, string quitUser, string quitHost, bool removed)
    {
        var pool = NewPool();
        pool.Learn("bob", knownUser, knownHost);

        var reported = pool.RemoveOnQuit("bob", quitUser, quitHost);

        // The entry is reported even when the address does not match and it stays in the pool, so
        // a non-null result does not mean it was removed.
        Assert.Equal("bob", reported?.Nickname);
        Assert.Equal(removed ? 1 : 2, pool.Count);
        Assert.Equal(!removed, pool.Find("bob") is not null);
    }

    [Fact]
    public void The_own_user_never_leaves()
    {
        var pool = NewPool();
        // This address matches the own entry in full, and the next call gives none; neither may
        // remove it.
        pool.RemoveOnQuit("me", "abc123", string.Empty);
        pool.RemoveOnQuit("me", [], []);
        Assert.Equal(["me"], Nicknames(pool));
    }

    // The larger pool spans several storage chunks, so squeezing moves entries across their edges.
    [Theory]
    [InlineData(1000)]
    [InlineData(30_000)]
    public void Many_removals_keep_the_order_and_every_lookup_after_the_holes_are_squeezed_out(int users)
    {
        var pool = NewPool();
        for (var i = 0; i < users; i++)
        {
            pool.Learn("u" + i, [], []);
        }

        // Two of every three leave, so the holes outnumber the entries and get squeezed out.
        foreach (var i in Enumerable.Range(0, users).Where(i => i % 3 != 1))
        {
            // These users were learned without an address, so a quit with an empty one removes
            // them.
            pool.RemoveOnQuit("u" + i, [], []);
        }

        pool.Rename("u1", "renamed");
        pool.Learn("late", [], []);

        // For 1,000 users, 333 have i % 3 == 1, which with "me" and "late" makes 335 entries. The
        // renamed u1 is among the survivors and must still stand right after "me".
        string[] expected = ["me", .. Enumerable.Range(0, users).Where(i => i % 3 == 1).Select(i => i == 1 ? "renamed" : "u" + i), "late"];
        Assert.Equal(expected, Nicknames(pool));
        Assert.Equal(expected.Length, pool.Count);
        Assert.All(expected, nick => Assert.Equal(nick, pool.Find(nick)?.Nickname));
        Assert.Null(pool.Find("u0"));
    }
}
