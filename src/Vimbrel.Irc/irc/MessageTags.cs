using System.Text;

namespace Vimbrel.Irc;

/// <summary>
/// The tags of one line, kept as the place of the tag section in the line and cut into pairs on
/// first use. Any thread: two threads that both come first compute the same pairs, and either
/// result is kept.
/// </summary>
internal sealed class LazyTags(string line, int start, int length) : IReadOnlyList<KeyValuePair<string, string?>>
{
    private KeyValuePair<string, string?>[]? pairs;

    public int Count => Pairs.Length;

    private KeyValuePair<string, string?>[] Pairs => pairs ??= MessageTags.Parse(line.AsSpan(start, length));

    public KeyValuePair<string, string?> this[int index] => Pairs[index];

    public IEnumerator<KeyValuePair<string, string?>> GetEnumerator() => ((IEnumerable<KeyValuePair<string, string?>>)Pairs).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>The tag section of a line ("key=value;key2"), with the IRCv3 value unescaping. Pure.</summary>
internal static class MessageTags
{
    private static readonly KeyValuePair<string, string?>[] None = [];

    /// <summary>Parses the text between "@" and the first space. Empty keys are passed over.</summary>
    public static KeyValuePair<string, string?>[] Parse(ReadOnlySpan<char> section)
    {
        int capacity = section.Count(';') + 1;
        var tags = new KeyValuePair<string, string?>[capacity];
        int count = 0;
        while (true)
        {
            int end = section.IndexOf(';');
            var tag = end < 0 ? section : section[..end];
            int equals = tag.IndexOf('=');
            var key = equals < 0 ? tag : tag[..equals];
            if (!key.IsEmpty)
            {
                string? value = equals < 0 ? null : Unescape(tag[(equals + 1)..]);
                tags[count++] = new KeyValuePair<string, string?>(KnownKey(key) ?? key.ToString(), value);
            }

            if (end < 0)
            {
                break;
            }

            section = section[(end + 1)..];
        }

        return count == capacity ? tags : count == 0 ? None : tags[..count];
    }

    /// <summary>"\:" ";", "\s" space, "\\" backslash, "\r" CR, "\n" LF; any other escaped
    /// character stands for itself, and a lone trailing backslash is dropped.</summary>
    public static string Unescape(ReadOnlySpan<char> value)
    {
        int slash = value.IndexOf('\\');
        if (slash < 0)
        {
            return value.ToString();
        }

        var text = new StringBuilder(value.Length);
        text.Append(value[..slash]);
        for (int i = slash; i < value.Length; i++)
        {
            char c = value[i];
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }

            if (++i == value.Length)
            {
                break;
            }

            text.Append(value[i] switch
            {
                ':' => ';',
                's' => ' ',
                'r' => '\r',
                'n' => '\n',
                char other => other,
            });
        }

        return text.ToString();
    }

    private static string? KnownKey(ReadOnlySpan<char> key) => key switch
    {
        "time" => "time",
        "msgid" => "msgid",
        "account" => "account",
        "batch" => "batch",
        "label" => "label",
        "t" => "t",
        _ => null,
    };
}
