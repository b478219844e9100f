namespace Vimbrel.Screens;

/// <summary>
/// The lines sent from the input line in this run, walked with Up (older) and Down (newer). The walk
/// starts below the newest line, at the line being typed, which is kept while the user looks back
/// and given back as the last step down. Sending a line ends the walk. Pure; UI thread.
/// </summary>
internal sealed class InputHistory
{
    /// <summary>How many sent lines are kept: enough to reach back over a long conversation, few
    /// enough that the history of a day-long run stays a few kilobytes.</summary>
    public const int Capacity = 100;

    // Oldest first, so a new line is added at the end and the oldest goes from the front.
    private readonly List<string> lines = [];

    // Where the walk stands: an index into lines, or lines.Count for the line being typed.
    private int position;

    private string typed = string.Empty;

    /// <summary>The kept lines, newest first.</summary>
    public IEnumerable<string> Lines => Enumerable.Reverse(lines);

    /// <summary>Keeps <paramref name="line"/> as the newest and puts the walk back at the line being typed.</summary>
    public void Record(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length == 0)
        {
            return;
        }

        if (lines.Count == Capacity)
        {
            lines.RemoveAt(0);
        }

        lines.Add(line);
        position = lines.Count;
        typed = string.Empty;
    }

    /// <summary>
    /// One step back: the next older line, or null at the oldest (nothing to do). Leaving the line
    /// being typed keeps <paramref name="current"/> for the way back.
    /// </summary>
    public string? Older(string current)
    {
        ArgumentNullException.ThrowIfNull(current);
        if (position == 0)
        {
            return null;
        }

        if (position == lines.Count)
        {
            typed = current;
        }

        position--;
        return lines[position];
    }

    /// <summary>One step forward: the next newer line, the line being typed after the newest, or null
    /// when the walk is already there (nothing to do).</summary>
    public string? Newer()
    {
        if (position == lines.Count)
        {
            return null;
        }

        position++;
        return position == lines.Count ? typed : lines[position];
    }
}
