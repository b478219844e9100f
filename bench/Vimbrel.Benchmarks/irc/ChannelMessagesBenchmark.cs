using BenchmarkDotNet.Attributes;
using Vimbrel.Irc.Conversation;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// Channel messages from 10,000 senders through the whole incoming path (parse, dispatch, the
/// sender's pool lookup, the private-message event with a subscriber). Figures are per message.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class ChannelMessagesBenchmark
{
    private const int Messages = 1_000_000;
    private const int Senders = 10_000;

    private byte[][] lines = [];
    private IrcClient client = null!;
    private long received;

    [GlobalSetup]
    public void Setup()
    {
        lines = new byte[Messages][];
        for (var i = 0; i < Messages; i++)
        {
            var sender = i % Senders;
            // As the socket brings them: bytes, which the reading thread parses without a string.
            lines[i] = System.Text.Encoding.UTF8.GetBytes($":user{sender}!~ident{sender}@host-{sender}.example.net PRIVMSG #room :message number {i} for the room");
        }

        client = new IrcClient("127.0.0.1:6667", new IrcIdentity("me", "u", "u"));
        client.PrivateMessageReceived += (_, e) => received += e.Sender.Nickname.Length;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public long ChannelMessages()
    {
        foreach (var line in lines)
        {
            client.HandleIncomingLine(line);
        }

        return received;
    }
}
