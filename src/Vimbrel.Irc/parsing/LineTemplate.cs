using System.Globalization;
using System.Text;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// Formats an outgoing line from a template: "{n}" is the text of argument n, "{n:D}" argument n
/// as a decimal number; every other character, a lone brace included, is copied unchanged.
/// Argument text is inserted as it is and never read as template syntax, so a message holding
/// "{0}" or "{{" goes out unchanged. Pure; any thread.
/// </summary>
internal static class LineTemplate
{
    public static string Format(string template, ReadOnlySpan<object?> args)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IndexOf('{', StringComparison.Ordinal) < 0)
        {
            return template;
        }

        var line = new StringBuilder(template.Length + 64);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            if (open < 0)
            {
                line.Append(template, i, template.Length - i);
                break;
            }

            line.Append(template, i, open - i);
            if (TryReadPlaceholder(template, open, out int index, out bool asDecimal, out int next))
            {
                if (index >= args.Length)
                {
                    throw new FormatException($"The line template refers to argument {index} but has {args.Length}.");
                }

                line.Append(Text(args[index], asDecimal));
                i = next;
            }
            else
            {
                line.Append('{');
                i = open + 1;
            }
        }

        return line.ToString();
    }

    /// <summary>Whether the text holds no CR, LF or NUL, which would end a line early or smuggle a
    /// second line onto the wire.</summary>
    public static bool IsSingleLine(string text) => text.AsSpan().IndexOfAny('\r', '\n', '\0') < 0;

    /// <summary>Throws unless <see cref="IsSingleLine"/>.</summary>
    public static void EnsureSingleLine(string line)
    {
        if (!IsSingleLine(line))
        {
            throw new ArgumentException("A line must not contain CR, LF or NUL characters.", nameof(line));
        }
    }

    private static string Text(object? arg, bool asDecimal) => arg switch
    {
        null => string.Empty,
        string text => text,
        IFormattable number when asDecimal => number.ToString("D", CultureInfo.InvariantCulture),
        _ => Convert.ToString(arg, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    // "{digits}" or "{digits:D}" starting at the brace.
    private static bool TryReadPlaceholder(string template, int open, out int index, out bool asDecimal, out int next)
    {
        index = 0;
        asDecimal = false;
        next = open;
        int i = open + 1;
        int digitsStart = i;
        while (i < template.Length && char.IsAsciiDigit(template[i]))
        {
            index = checked((index * 10) + (template[i] - '0'));
            i++;
        }

        if (i == digitsStart || i >= template.Length)
        {
            return false;
        }

        if (template[i] == ':' && i + 2 < template.Length && template[i + 1] == 'D' && template[i + 2] == '}')
        {
            asDecimal = true;
            next = i + 3;
            return true;
        }

        if (template[i] == '}')
        {
            next = i + 1;
            return true;
        }

        return false;
    }
}
