namespace Vimbrel.Irc;

/// <summary>
/// Reads the one form a server-time tag takes, "YYYY-MM-DDThh:mm:ss.sssZ", digit by digit: the
/// session reads the time of every line, and the general parser costs more than the rest of the
/// line. Anything else (another form, a leap second) is left to the general parser. Pure; any thread.
/// </summary>
internal static class IsoTime
{
    private const int Length = 24;

    /// <summary>True with the UTC time when <paramref name="text"/> is exactly that form and a real time.</summary>
    public static bool TryRead(ReadOnlySpan<char> text, out DateTimeOffset time)
    {
        time = default;
        if (text.Length != Length || text[4] != '-' || text[7] != '-' || text[10] != 'T' || text[13] != ':'
            || text[16] != ':' || text[19] != '.' || text[23] != 'Z')
        {
            return false;
        }

        if (!TryDigits(text, 0, 4, out int year) || !TryDigits(text, 5, 2, out int month) || !TryDigits(text, 8, 2, out int day)
            || !TryDigits(text, 11, 2, out int hour) || !TryDigits(text, 14, 2, out int minute) || !TryDigits(text, 17, 2, out int second)
            || !TryDigits(text, 20, 3, out int millisecond))
        {
            return false;
        }

        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
        {
            return false;
        }

        // The ticks worked out directly: the checked constructor cost more than the reading above.
        long seconds = (DaysSinceUnixEpoch(year, month, day) * 86_400L) + (hour * 3_600) + (minute * 60) + second;
        time = new DateTimeOffset(DateTime.UnixEpoch.Ticks + (seconds * TimeSpan.TicksPerSecond) + (millisecond * TimeSpan.TicksPerMillisecond), TimeSpan.Zero);
        return true;
    }

    // Days from 1970-01-01 to a valid date of the proleptic Gregorian calendar, year 1 or later:
    // counted in 400-year eras from a year that starts in March, so the leap day ends its year.
    private static long DaysSinceUnixEpoch(int year, int month, int day)
    {
        int y = month <= 2 ? year - 1 : year;
        int era = y / 400;
        int yearOfEra = y - (era * 400);
        int dayOfYear = ((153 * (month > 2 ? month - 3 : month + 9)) + 2) / 5 + day - 1;
        int dayOfEra = (yearOfEra * 365) + (yearOfEra / 4) - (yearOfEra / 100) + dayOfYear;
        return (era * 146_097L) + dayOfEra - 719_468;
    }

    /// <summary>
    /// Finds the "time" tag in a tag section in UTF-8 (as the line writes it, between "@" and the
    /// space) and reads it when it is exactly that form; false when there is no such tag or it is
    /// written otherwise (escaped, another form), which the caller then reads the general way.
    /// </summary>
    public static bool TryFindAndRead(ReadOnlySpan<byte> section, out DateTimeOffset time)
    {
        time = default;
        while (!section.IsEmpty)
        {
            int end = section.IndexOf((byte)';');
            var tag = end < 0 ? section : section[..end];
            if (tag.Length > 5 && tag.StartsWith("time="u8))
            {
                Span<char> text = stackalloc char[Length];
                var value = tag[5..];
                return value.Length == Length && System.Text.Ascii.ToUtf16(value, text, out _) == System.Buffers.OperationStatus.Done
                    && TryRead(text, out time);
            }

            if (tag.SequenceEqual("time"u8) || tag.SequenceEqual("time="u8))
            {
                return false;
            }

            section = end < 0 ? default : section[(end + 1)..];
        }

        return false;
    }

    private static bool TryDigits(ReadOnlySpan<char> text, int start, int count, out int value)
    {
        value = 0;
        foreach (char c in text.Slice(start, count))
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            value = (value * 10) + (c - '0');
        }

        return true;
    }
}
