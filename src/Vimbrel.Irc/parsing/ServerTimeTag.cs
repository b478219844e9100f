namespace Vimbrel.Irc.Parsing;

/// <summary>Reads the server-time tag of a line. Pure; any thread.</summary>
internal static class ServerTimeTag
{
    private const string Name = "time";

    /// <summary>The "time" tag as a UTC time, or null when absent or not in a form the tag defines
    /// (<see cref="IsoTime"/>); the session then stamps the line with its arrival.</summary>
    /// <remarks>Read in place: a time is never escaped, and the session asks every line for its
    /// time, so cutting all the line's tags for it would cost more than the rest of the line.</remarks>
    public static DateTimeOffset? Read(IrcMessage message)
    {
        // A line read from its bytes: the usual form of the usual tag is read there, without
        // decoding the tags; anything else takes the general road below.
        if (message.Raw is { } raw)
        {
            if (!raw.HasTags)
            {
                return null;
            }

            if (IsoTime.TryFindTagForm(raw.TagBytes, out var form) && raw.TryReadTime(form, out var fast))
            {
                return fast;
            }
        }

        if (!message.TryGetRawTag(Name, out var value))
        {
            return null;
        }

        if (value.Contains('\\'))
        {
            // Escaped after all: read what the escapes stand for.
            message.TryGetTag(Name, out var unescaped);
            value = unescaped;
        }

        // Only the forms the tag defines: a general date parser would take "10/11/12" as some day.
        return IsoTime.TryRead(value, out var time) ? time : null;
    }
}
