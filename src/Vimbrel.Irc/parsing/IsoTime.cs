using System.Buffers.Binary;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// Reads the times a server-time tag holds: ISO 8601's extended form of a date and a time of day,
/// "YYYY-MM-DDThh:mm:ss", with an optional fraction of a second (the tag's own form carries three
/// digits) and a zone, "Z" (the tag's own) or "+hh:mm" / "-hh:mm". Nothing else is a time here: a
/// "10/11/12" or "yesterday" means the line carries no time the client can trust, so it takes the
/// arrival time instead of guessing what the server meant. Read digit by digit, since the session asks
/// every line for its time. Pure; any thread.
/// </summary>
internal static class IsoTime
{
    private const int DateAndTimeLength = 19;

    // "YYYY-MM-DDThh:mm:ss.sssZ", the form servers send: read straight from the line's bytes.
    internal const int TagFormLength = 24;

    // Ticks hold seven decimal places; the digits past them round the last one.
    private const int MaxFractionDigits = 9;

    /// <summary>True with the time in UTC when <paramref name="text"/> is one of the forms and a real time.</summary>
    public static bool TryRead(ReadOnlySpan<char> text, out DateTimeOffset time)
    {
        time = default;
        if (text.Length < DateAndTimeLength + 1 || text[4] != '-' || text[7] != '-' || text[10] != 'T' || text[13] != ':' || text[16] != ':')
        {
            return false;
        }

        if (!TryDigits(text, 0, 4, out int year) || !TryDigits(text, 5, 2, out int month) || !TryDigits(text, 8, 2, out int day)
            || !TryDigits(text, 11, 2, out int hour) || !TryDigits(text, 14, 2, out int minute) || !TryDigits(text, 17, 2, out int second))
        {
            return false;
        }

        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
        {
            return false;
        }

        var rest = text[DateAndTimeLength..];
        long fractionTicks = 0;
        if (rest[0] == '.')
        {
            int digits = 1;
            while (digits < rest.Length && char.IsAsciiDigit(rest[digits]))
            {
                digits++;
            }

            digits--;
            if (digits is 0 or > MaxFractionDigits)
            {
                return false;
            }

            fractionTicks = FractionTicks(rest.Slice(1, digits));
            rest = rest[(digits + 1)..];
        }

        if (!TryZone(rest, out var offset))
        {
            return false;
        }

        long utcTicks = new DateTime(year, month, day, hour, minute, second).Ticks + fractionTicks - offset.Ticks;
        if (utcTicks < DateTime.MinValue.Ticks || utcTicks > DateTime.MaxValue.Ticks)
        {
            return false;
        }

        time = new DateTimeOffset(utcTicks, TimeSpan.Zero);
        return true;
    }

    // "Z", or "+hh:mm" / "-hh:mm" within a day.
    private static bool TryZone(ReadOnlySpan<char> zone, out TimeSpan offset)
    {
        offset = TimeSpan.Zero;
        if (zone is "Z")
        {
            return true;
        }

        if (zone.Length != 6 || zone[0] is not ('+' or '-') || zone[3] != ':'
            || !TryDigits(zone, 1, 2, out int hours) || !TryDigits(zone, 4, 2, out int minutes) || hours > 14 || minutes > 59)
        {
            return false;
        }

        offset = new TimeSpan(hours, minutes, 0);
        if (zone[0] == '-')
        {
            offset = -offset;
        }

        return true;
    }

    private static long FractionTicks(ReadOnlySpan<char> digits)
    {
        long ticks = 0;
        for (int i = 0; i < 7; i++)
        {
            ticks = (ticks * 10) + (i < digits.Length ? digits[i] - '0' : 0);
        }

        return digits.Length > 7 && digits[7] >= '5' ? ticks + 1 : ticks;
    }

    /// <summary>The value of the first "time" tag of a tag section in UTF-8 when it is as long as
    /// the tag's own form; false when there is no such tag or its value is of another length.</summary>
    public static bool TryFindTagForm(ReadOnlySpan<byte> section, out ReadOnlySpan<byte> value)
    {
        value = default;
        while (!section.IsEmpty)
        {
            int end = section.IndexOf((byte)';');
            var tag = end < 0 ? section : section[..end];
            if (tag.Length > 5 && tag.StartsWith("time="u8))
            {
                value = tag[5..];
                return value.Length == TagFormLength;
            }

            if (tag.SequenceEqual("time"u8) || tag.SequenceEqual("time="u8))
            {
                return false;
            }

            section = end < 0 ? default : section[(end + 1)..];
        }

        return false;
    }

    /// <summary>Reads a value of the tag's own form's length, in UTF-8, as <see cref="TryRead"/> does.</summary>
    public static bool TryReadTagForm(ReadOnlySpan<byte> value, out DateTimeOffset time)
    {
        time = default;
        Span<char> text = stackalloc char[TagFormLength];
        return value.Length == TagFormLength && System.Text.Ascii.ToUtf16(value, text, out _) == System.Buffers.OperationStatus.Done
            && TryRead(text, out time);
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

/// <summary>
/// The last time a reading thread read in the tag's own form, by its bytes: the lines of a flood
/// carry the same millisecond, or one close to it, and comparing 24 bytes costs a tenth of
/// reading them. Not thread-safe: the reading thread's own holder keeps it.
/// </summary>
internal struct TimeMemo
{
    private ulong first;
    private ulong middle;
    private ulong last;
    private DateTimeOffset time;
    private bool filled;

    /// <summary>As <see cref="IsoTime.TryReadTagForm"/>; a value read before is not read again.</summary>
    public bool TryRead(ReadOnlySpan<byte> value, out DateTimeOffset read)
    {
        if (value.Length != IsoTime.TagFormLength)
        {
            read = default;
            return false;
        }

        var (a, b, c) = (BinaryPrimitives.ReadUInt64LittleEndian(value), BinaryPrimitives.ReadUInt64LittleEndian(value[8..]), BinaryPrimitives.ReadUInt64LittleEndian(value[16..]));
        if (filled && a == first && b == middle && c == last)
        {
            read = time;
            return true;
        }

        if (!IsoTime.TryReadTagForm(value, out read))
        {
            return false;
        }

        (first, middle, last, time, filled) = (a, b, c, read, true);
        return true;
    }
}
