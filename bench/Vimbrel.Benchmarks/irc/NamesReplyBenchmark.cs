using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vimbrel.FloodServer;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// A channel's names reply of many distinct users, with status symbols and userhost-in-names
/// addresses, in lines of about 400 bytes, then its end (366), fed to a fresh client that has just
/// joined. Each invocation is one whole reply, so the figure is the time of one reply.
/// </summary>
// Enough warm-up rounds for the handlers to reach their optimised code before measuring.
[SimpleJob(RunStrategy.Monitoring, warmupCount: 8, iterationCount: 10)]
[MemoryDiagnoser]
public class NamesReplyBenchmark
{
    private string[] lines = [];
    private IrcClient client = null!;

    [Params(100_000, 1_000_000)]
    public int Users { get; set; }

    // The same reply the socket benchmark's flood server sends, here fed without a socket.
    [GlobalSetup]
    public void BuildReply() => lines = [.. FloodLines.NamesReply(Users)];

    [IterationSetup]
    public void NewClient() => client = new IrcClient("127.0.0.1:6667", new IrcIdentity("me", "u", "u"));

    /// <summary>
    /// The floor the hardware and runtime set: the same entries split from the same lines into a
    /// plain dictionary, no client. Its own growth from 100,000 to 1,000,000 users shows how much
    /// of the client's growth is caches and garbage collection rather than the client's code.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int PlainDictionary()
    {
        var users = new Dictionary<string, UserEntry>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var names = line.AsSpan(line.LastIndexOf(':') + 1);
            foreach (var range in names.Split(' '))
            {
                var entry = names[range].TrimStart("@+%");
                var bang = entry.IndexOf('!');
                var at = entry.IndexOf('@');
                if (bang > 0 && at > bang)
                {
                    var nickname = entry[..bang].ToString();
                    users.TryAdd(nickname, new UserEntry(nickname, entry[(bang + 1)..at].ToString(), entry[(at + 1)..].ToString()));
                }
            }
        }

        return users.Count;
    }

    [Benchmark]
    public int NamesReply()
    {
        foreach (var line in lines)
        {
            client.HandleIncomingLine(line);
        }

        return client.Users.Count;
    }
}
