using System.Text;

namespace Vimbrel.FloodServer;

/// <summary>The lines a flood sends: the socket benchmarks' flood server and the session soak send these, and the
/// benchmarks check what the client learned against their counts.</summary>
public static class FloodLines
{
    /// <summary>Tagged channel messages, about 173 bytes each, all different, sent in turn by
    /// <paramref name="senders"/> users.</summary>
    public static IEnumerable<string> Messages(int count, int senders)
    {
        for (var i = 0; i < count; i++)
        {
            yield return Message(i, i % senders);
        }
    }

    /// <summary>The bytes on the wire of <paramref name="lines"/>: each in UTF-8 with CR LF after it.</summary>
    public static byte[] Wire(IEnumerable<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            text.Append(line).Append("\r\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Line <paramref name="i"/> of a message flood, sent by user number <paramref name="sender"/>.</summary>
    public static string Message(int i, int sender) =>
        $"@time=2024-05-01T12:00:00.000Z;msgid=m{i};account=acct{sender} :nick{sender}!~user{sender}@host-{sender}.example.org PRIVMSG #room :message {i} hello world, the quick brown fox jumps";

    /// <summary>
    /// The own join of #room by "me", a names reply of <paramref name="users"/> distinct users with
    /// status symbols and userhost-in-names addresses in lines of about 400 bytes, and its end.
    /// </summary>
    public static IEnumerable<string> NamesReply(int users)
    {
        string[] statuses = ["", "@", "+", "@+", "%", ""];
        yield return ":me!u@client.test JOIN #room";
        var line = new StringBuilder();
        for (var i = 0; i < users; i++)
        {
            if (line.Length == 0)
            {
                line.Append(":irc.test 353 me = #room :");
            }
            else
            {
                line.Append(' ');
            }

            line.Append(statuses[i % statuses.Length]).Append("user").Append(i)
                .Append("!~ident").Append(i % 977).Append("@host-").Append(i).Append(".example.net");
            if (line.Length > 360)
            {
                yield return line.ToString();
                line.Clear();
            }
        }

        if (line.Length > 0)
        {
            yield return line.ToString();
        }

        yield return ":irc.test 366 me #room :End of /NAMES list.";
    }
}
