using System.Text;
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>
/// An entry keeps its host in a form of its own (bytes for an ASCII host, its own or in a names
/// reply's shared array, a string for any other, beside the real name and account when either is
/// known): whichever form, the entry reads, compares, copies and prints as the plain record it is.
/// </summary>
public sealed class UserEntryTests
{
    public static TheoryData<string, string, string> Hosts => new()
    {
        { "", "", "" },
        { "h", "", "" },
        { "host-12345.example.net", "", "" },
        { "2001:db8::1", "", "" },
        { "gateway/web/ümlaut.example", "", "" },
        { "host-1.example.net", "Real Name", "" },
        { "host-1.example.net", "", "acct" },
        { "ümlaut.example", "Real Name", "acct" },
        { "", "", "acct" },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void The_pools_entry_is_the_records_value_in_every_host_form(string host, string realName, string account)
    {
        var made = new UserEntry("bob", "~b", host, realName, account);
        var pool = new KnownUsers(new UserEntry("me", "u", ""));
        var learned = pool.Learn("bob", "~b", host, realName);
        if (account.Length > 0)
        {
            learned = pool.Change("bob", e => e with { Account = account })!;
        }

        Assert.Equal(made, learned);
        Assert.Equal(made.GetHashCode(), learned.GetHashCode());
        Assert.Equal((host, realName, account), (learned.Host, learned.RealName, learned.Account));
        Assert.Equal($"bob!~b@{host}", learned.FullAddress);
        Assert.Equal(made.ToString(), learned.ToString());
        Assert.Contains($"Host = {host},", learned.ToString(), StringComparison.Ordinal);
        var (nickname, userName, readHost, readRealName, readAccount) = learned;
        Assert.Equal(("bob", "~b", host, realName, account), (nickname, userName, readHost, readRealName, readAccount));
    }

    // A user of a names reply: its ASCII host stands in an array shared with the hosts listed
    // before and after it, whose bytes must never leak into its own.
    [Theory]
    [MemberData(nameof(Hosts))]
    public void A_listed_users_entry_is_the_records_value_in_every_host_form(string host, string realName, string account)
    {
        var made = new UserEntry("bob", "~b", host, realName, account);
        var pool = new KnownUsers(new UserEntry("me", "u", ""));
        using (var batch = pool.BeginLearning())
        {
            batch.Learn("alice", "~a", "before.example", out _);
            batch.Learn("bob", "~b", host, out _);
            batch.Learn("carol", "~c", host + "after.example", out _);
        }

        var learned = pool.Find("bob")!;
        if (realName.Length > 0 || account.Length > 0)
        {
            learned = pool.Change("bob", e => e with { RealName = realName, Account = account })!;
        }

        Assert.Equal(made, learned);
        Assert.Equal(made.GetHashCode(), learned.GetHashCode());
        Assert.Equal((host, realName, account), (learned.Host, learned.RealName, learned.Account));
        Assert.Equal(made.ToString(), learned.ToString());
        Assert.True(learned.HasHost(host));
        Assert.False(learned.HasHost(host + "a"));
        Assert.Equal(host.Length == 0, learned.HasNoHost);
        Assert.Equal(["me!u@", "alice!~a@before.example", $"bob!~b@{host}", $"carol!~c@{host}after.example"], pool.Snapshot().Select(u => u.FullAddress));
        AssertCopiesChangeOnlyWhatTheyName(learned, host, realName, account);
        // Into the form with a real name or account and back, by each of them alone.
        Assert.Equal(made, (learned with { RealName = "x" }) with { RealName = realName });
        Assert.Equal(made, (learned with { Account = "y" }) with { Account = account });
        Assert.Equal(made, (learned with { RealName = "x", Account = "y" }) with { RealName = realName, Account = account });
    }

    [Theory]
    [MemberData(nameof(Hosts))]
    public void A_copy_changes_only_what_it_names(string host, string realName, string account) =>
        AssertCopiesChangeOnlyWhatTheyName(new UserEntry("bob", "~b", host, realName, account), host, realName, account);

    private static void AssertCopiesChangeOnlyWhatTheyName(UserEntry entry, string host, string realName, string account)
    {

        Assert.Equal(new UserEntry("bob", "~b", "other.example", realName, account), entry with { Host = "other.example" });
        Assert.Equal(new UserEntry("bob", "~b", "ö.example", realName, account), entry with { Host = "ö.example" });
        Assert.Equal(new UserEntry("bob", "~b", "", realName, account), entry with { Host = "" });
        Assert.Equal(new UserEntry("bob", "~b", host, "New", account), entry with { RealName = "New" });
        Assert.Equal(new UserEntry("bob", "~b", host, realName, "new"), entry with { Account = "new" });
        Assert.Equal(new UserEntry("bob", "~b", host), entry with { RealName = "", Account = "" });
        Assert.Equal(new UserEntry("robert", "~b", host, realName, account), entry with { Nickname = "robert" });
    }

    [Theory]
    [InlineData("host-1.example.net", "host-1.example.net", true)]
    [InlineData("host-1.example.net", "host-1.example.ne", false)]
    [InlineData("host-1.example.net", "host-1.example.neu", false)]
    [InlineData("host-1.example.net", "HOST-1.example.net", false)]
    [InlineData("ümlaut.example", "ümlaut.example", true)]
    [InlineData("ümlaut.example", "umlaut.example", false)]
    [InlineData("", "", true)]
    [InlineData("h", "", false)]
    public void Entries_with_hosts_that_differ_in_any_character_differ(string host, string other, bool same)
    {
        var entry = new UserEntry("bob", "~b", host);
        var withOther = new UserEntry("bob", "~b", other);

        Assert.Equal(same, entry.Equals(withOther));
        Assert.Equal(same, entry.HasHost(other));
        Assert.Equal(host.Length == 0, entry.HasNoHost);
    }

    // The pool compares a line's address with the entry's without a string of its host: a quit from
    // another host leaves the entry, and a line from a new host replaces the address.
    [Theory]
    [InlineData("host-1.example.net", "host-1.example.net", 1)]
    [InlineData("host-1.example.net", "host-2.example.net", 2)]
    [InlineData("ümlaut.example", "ümlaut.example", 1)]
    [InlineData("ümlaut.example", "umlaut.example", 2)]
    public void The_pool_matches_a_quit_and_a_new_host_by_the_hosts_text(string host, string quitHost, int countAfterQuit)
    {
        var pool = new KnownUsers(new UserEntry("me", "u", ""));
        pool.Learn("bob", "~b", host);
        Assert.Same(pool.Find("bob"), pool.Learn("bob", "~b", host));
        Assert.Equal(host, pool.Learn("bob", "~b", host + ".x").Host[..host.Length]);
        pool.Learn("bob", "~b", host);

        pool.RemoveOnQuit("bob", "~b", quitHost);

        Assert.Equal(countAfterQuit, pool.Count);
    }
}
