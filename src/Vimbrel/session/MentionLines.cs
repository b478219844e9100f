using System.Text;

namespace Vimbrel.Session;

/// <summary>The plain text of the transcript lines that name the own nickname. Pure; any thread.</summary>
internal static class MentionLines
{
    /// <summary>
    /// The lines of <paramref name="richText"/> whose info in <paramref name="lines"/> (one per line
    /// break, in order) says they name the own nickname, as plain text, in order.
    /// </summary>
    public static IReadOnlyList<string> Of(string richText, IReadOnlyList<TranscriptLineInfo> lines)
    {
        ArgumentNullException.ThrowIfNull(richText);
        ArgumentNullException.ThrowIfNull(lines);
        var found = new List<string>();
        var line = new StringBuilder();
        int index = 0;
        foreach (var run in TranscriptMarkup.Parse(richText))
        {
            var rest = run.Text.AsSpan();
            int end;
            while ((end = rest.IndexOf('\n')) >= 0)
            {
                line.Append(rest[..end]);
                if (index < lines.Count && lines[index].MentionsMe)
                {
                    found.Add(line.ToString());
                }

                index++;
                line.Clear();
                rest = rest[(end + 1)..];
            }

            line.Append(rest);
        }

        return found;
    }
}
