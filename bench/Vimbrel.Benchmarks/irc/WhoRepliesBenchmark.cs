using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vimbrel.Irc;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// A netsplit coming back on a server without WHOX, with account-notify on: every one of the
/// joiners arrives before any WHO reply, so all their plain WHO queries are pending at once; then
/// each query's 352 and 315 arrive. One invocation is the whole road on the reading thread, joins
/// and replies, so the figure for 20,000 joiners beside 10,000 shows whether the WHO path is
/// linear (about 2x) or not. The lines go to a client with no socket: its WHO lines are dropped
/// at the send, which costs the same for every line.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 5, iterationCount: 10)]
[MemoryDiagnoser]
public class WhoRepliesBenchmark
{
    private string[] lines = [];
    private IrcClient client = null!;

    [Params(10_000, 20_000)]
    public int Joins { get; set; }

    [GlobalSetup]
    public void BuildLines()
    {
        var all = new List<string>(Joins * 3);
        for (var i = 0; i < Joins; i++)
        {
            all.Add($":user{i}!~u{i}@host-{i}.example.net JOIN #room");
        }

        for (var i = 0; i < Joins; i++)
        {
            all.Add($":irc.test 352 me #room ~u{i} host-{i}.example.net irc.test user{i} H :0 User {i}");
            all.Add($":irc.test 315 me user{i} :End of /WHO list.");
        }

        lines = [.. all];
    }

    // A client in #room with account-notify enabled, the state a netsplit finds it in.
    [IterationSetup]
    public void NewClient()
    {
        client = new IrcClient("127.0.0.1:6667", new IrcIdentity("me", "u", "u"));
        client.HandleIncomingLine(":irc.test CAP me ACK :account-notify");
        client.HandleIncomingLine(":me!u@client.test JOIN #room");
        client.HandleIncomingLine(":irc.test 315 me me :End of /WHO list.");
    }

    [Benchmark]
    public int JoinsThenWhoReplies()
    {
        foreach (var line in lines)
        {
            client.HandleIncomingLine(line);
        }

        return client.Users.Count;
    }
}
