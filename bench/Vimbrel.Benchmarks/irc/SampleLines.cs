namespace Vimbrel.Benchmarks.Irc;

/// <summary>The tagged channel messages both IRC benchmarks read: about 173 bytes each, all different.</summary>
internal static class SampleLines
{
    public const int Million = 1_000_000;

    /// <summary>Line <paramref name="i"/>, sent by user number <paramref name="sender"/>.</summary>
    public static string Make(int i, int sender) =>
        $"@time=2024-05-01T12:00:00.000Z;msgid=m{i};account=acct{sender} :nick{sender}!~user{sender}@host-{sender}.example.org PRIVMSG #room :message {i} hello world, the quick brown fox jumps";

    /// <summary>Lines 0 to count - 1, sent in turn by <paramref name="senders"/> different users
    /// (by default each line by a user of its own).</summary>
    public static string[] Build(int count, int senders = int.MaxValue) => [.. Enumerable.Range(0, count).Select(i => Make(i, i % senders))];
}
