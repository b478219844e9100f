using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// A netsplit on a server without WHOX, with account-notify on: every one of the joiners arrives
/// and its WHO goes to the pacer of the client's own lines, then every one of them quits again,
/// which drops what still waits for them. One invocation is the whole road on the reading thread,
/// joins and quits, so the figure for 20,000 joiners beside 10,000 shows whether that road is
/// linear (about 2x) or not. The lines go to a client with no socket: the WHO lines whose turn
/// comes are dropped at the write, which costs the same for every line.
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
        var all = new List<string>(Joins * 2);
        for (var i = 0; i < Joins; i++)
        {
            all.Add($":user{i}!~u{i}@host-{i}.example.net JOIN #room");
        }

        for (var i = 0; i < Joins; i++)
        {
            all.Add($":user{i}!~u{i}@host-{i}.example.net QUIT :irc.a.example irc.b.example");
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
    public int JoinsThenQuits()
    {
        foreach (var line in lines)
        {
            client.HandleIncomingLine(line);
        }

        return client.Users.Count;
    }
}
