using System.Text;

namespace Vimbrel.Irc;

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
