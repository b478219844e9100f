using System.Text;

namespace Vimbrel.Irc.Transport;

/// <summary>Makes outside text fit for one log line. Pure; any thread.</summary>
internal static class LogSafe
{
    private const int MaxLength = 300;

    /// <summary>Control characters become "\xNN", so a CR inside a server's line cannot start
    /// a forged log line; long text is cut.</summary>
    public static string Text(string text)
    {
        var safe = new StringBuilder(Math.Min(text.Length, MaxLength) + 8);
        foreach (char c in text)
        {
            if (safe.Length >= MaxLength)
            {
                safe.Append('…');
                break;
            }

            if (char.IsControl(c))
            {
                safe.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                safe.Append(c);
            }
        }

        return safe.ToString();
    }
}
