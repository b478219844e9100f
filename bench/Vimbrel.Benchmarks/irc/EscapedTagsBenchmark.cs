using System.Text;
using BenchmarkDotNet.Attributes;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// <see cref="IrcMessage.Parse"/> of one line whose tag section is 10 KB or 100 KB of tags with
/// escaped values, every value read. Lines from the network are cut at 1,024 bytes; this is the
/// cost a direct caller meets, and 100 KB beside 10 KB shows whether unescaping is linear in the
/// tag section (about 10x) or not.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class EscapedTagsBenchmark
{
    private string line = string.Empty;

    [Params(10_000, 100_000)]
    public int TagBytes { get; set; }

    [GlobalSetup]
    public void BuildLine()
    {
        var tags = new StringBuilder("@");
        for (var i = 0; tags.Length < TagBytes; i++)
        {
            if (i > 0)
            {
                tags.Append(';');
            }

            tags.Append("k").Append(i).Append(@"=a\:b\sc\\d\re\nf");
        }

        line = tags.Append(" :irc.test PRIVMSG #room :hi").ToString();
    }

    [Benchmark]
    public int ParseAndReadEveryTag()
    {
        var length = 0;
        foreach (var tag in IrcMessage.Parse(line).Tags)
        {
            length += tag.Value?.Length ?? 0;
        }

        return length;
    }
}
