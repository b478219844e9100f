using System.Globalization;
using System.Text;

namespace Vimbrel.SessionFlood;

/// <summary>The bytes the soak sends: tagged channel messages of the throughput flood's shape, about 173 bytes each.</summary>
public static class Wire
{
    /// <summary>Line <paramref name="i"/>, sent by user number <paramref name="sender"/>.</summary>
    public static string Message(int i, int sender) => string.Create(
        CultureInfo.InvariantCulture,
        $"@time=2024-05-01T12:00:00.000Z;msgid=m{i};account=acct{sender} :nick{sender}!~user{sender}@host-{sender}.example.org PRIVMSG #room :message {i} hello world, the quick brown fox jumps");

    /// <summary><paramref name="count"/> messages from <paramref name="senders"/> users in turn, CR LF after each.</summary>
    public static byte[] Messages(int count, int senders)
    {
        var text = new StringBuilder(count * 180);
        for (int i = 0; i < count; i++)
        {
            text.Append(Message(i, i % senders)).Append("\r\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }
}
