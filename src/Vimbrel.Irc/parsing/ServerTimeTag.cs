using System.Globalization;

namespace Vimbrel.Irc;

/// <summary>Reads the server-time tag of a line. Pure; any thread.</summary>
internal static class ServerTimeTag
{
    private const string Name = "time";

    /// <summary>The "time" tag as a UTC time, or null when absent or not a time.</summary>
    public static DateTimeOffset? Read(IrcMessage message)
    {
        foreach (var (key, value) in message.Tags)
        {
            if (string.Equals(key, Name, StringComparison.Ordinal))
            {
                return DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
                    ? time
                    : null;
            }
        }

        return null;
    }
}
