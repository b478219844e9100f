using System.Text;

namespace Vimbrel.Desktop.Speech;

/// <summary>
/// Text as it goes into a SPEAK block of the speech service's protocol. The block ends at a line
/// holding one dot, and its lines end with CR LF, so what someone said can never end the block early
/// and be read as commands: line breaks become spaces, control characters go, and the text, being
/// one line, has its leading dot doubled as the protocol asks. Pure; any thread.
/// </summary>
internal static class SsipText
{
    /// <summary>The block's one text line for <paramref name="text"/>, without its line end. Pure.</summary>
    public static string Line(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = new StringBuilder(text.Length + 1);
        foreach (char c in text)
        {
            if (c is '\r' or '\n' or '\u0085' or '\u2028' or '\u2029')
            {
                line.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                line.Append(c);
            }
        }

        if (line.Length > 0 && line[0] == '.')
        {
            line.Insert(0, '.');
        }

        return line.ToString();
    }
}
