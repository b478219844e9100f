using System.Text;
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>The sender cache's pairs of slots: two prefixes that fall together both stay found.</summary>
public sealed class SenderCacheTests
{
    // Three prefixes that fall in one pair of a new cache (256 slots), found by trying.
    private static byte[][] Colliding()
    {
        var byPair = new Dictionary<int, List<byte[]>>();
        for (var i = 0; ; i++)
        {
            var prefix = Encoding.ASCII.GetBytes($"nick{i}!~user{i}@host-{i}.example.org");
            var pair = SenderCache.PairIn(prefix, 256);
            if (!byPair.TryGetValue(pair, out var list))
            {
                byPair[pair] = list = [];
            }

            list.Add(prefix);
            if (list.Count == 3)
            {
                return [.. list];
            }
        }
    }

    [Fact]
    public void Two_senders_of_one_pair_are_both_found_and_a_third_pushes_out_the_older()
    {
        var (a, b, c) = (Colliding()[0], Colliding()[1], Colliding()[2]);
        var (ea, eb, ec) = (new UserEntry("a", "u", "h"), new UserEntry("b", "u", "h"), new UserEntry("c", "u", "h"));
        var cache = new SenderCache();

        cache.Remember(a, ea, 0, 1);
        cache.Remember(b, eb, 0, 2);
        Assert.Same(ea, cache.Find(a, 0));
        Assert.Same(eb, cache.Find(b, 0));
        Assert.Null(cache.Find(c, 0));

        // Refreshing a prefix the pair holds keeps the other one.
        cache.Remember(b, eb, 1, 2);
        cache.Remember(a, ea, 1, 2);
        Assert.Same(ea, cache.Find(a, 1));
        Assert.Same(eb, cache.Find(b, 1));

        cache.Remember(c, ec, 1, 3);
        Assert.Same(ec, cache.Find(c, 1));
        Assert.Same(ea, cache.Find(a, 1));
        Assert.Null(cache.Find(b, 1));

        // An entry remembered before the pool changed is not given out.
        Assert.Null(cache.Find(c, 2));
    }
}
