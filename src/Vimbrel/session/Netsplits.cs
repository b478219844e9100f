using System.Globalization;

namespace Vimbrel.Session;

/// <summary>
/// Gathers a netsplit's quits into one line and the return of its people into another. A quit
/// whose reason is two server names (the servers of the broken link, "irc.a.example
/// irc.b.example", or the hidden form "*.net *.split") joins the split of those two servers while
/// its quits keep coming within <see cref="Window"/> of each other; a join of someone a split took
/// away joins the return under way, on the same terms. The session writes each line once and
/// replaces it as it grows. Not thread-safe: the session calls it from the reading thread of its
/// current client only.
/// </summary>
internal sealed class Netsplits
{
    /// <summary>How far apart a split's quits (or a return's joins) may come and still be one line:
    /// a server sends a broken link's quits in one burst, a few seconds at most on a busy network.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(5);

    /// <summary>How long someone a split took away counts as coming back by joining: a link is
    /// mended in minutes, and past this the join is an ordinary one (and the memory of the split goes).</summary>
    public static readonly TimeSpan Memory = TimeSpan.FromHours(1);

    private readonly Dictionary<string, DateTimeOffset> away = new(StringComparer.OrdinalIgnoreCase);
    private Group? split;
    private Group? back;

    /// <summary>The two server names of a split's quit reason, or false when the reason is not one.</summary>
    public static bool TryReadServers(string reason, out string left, out string right)
    {
        left = right = "";
        var words = reason.Split(' ');
        if (words.Length != 2 || words[0] == words[1] || !IsServerName(words[0]) || !IsServerName(words[1]))
        {
            return false;
        }

        (left, right) = (words[0], words[1]);
        return true;
    }

    /// <summary>"Netsplit a ↔ b: 1,234 people left."</summary>
    public static string SplitText(string left, string right, int count) =>
        string.Create(CultureInfo.InvariantCulture, $"Netsplit {left} ↔ {right}: {count:N0} {(count == 1 ? "person" : "people")} left.");

    /// <summary>"Netsplit over: 1,234 people are back."</summary>
    public static string BackText(int count) =>
        string.Create(CultureInfo.InvariantCulture, $"Netsplit over: {count:N0} {(count == 1 ? "person is" : "people are")} back.");

    /// <summary>
    /// Takes a quit of the room into a split when its reason names two servers: the split's line
    /// as it now reads, and the group whose entry it replaces (null: a new line). False for any
    /// other quit, which the session shows as it is.
    /// </summary>
    public bool TryQuit(string nickname, string reason, DateTimeOffset now, out string text, out Group? growing)
    {
        text = "";
        growing = null;
        if (!TryReadServers(reason, out var left, out var right))
        {
            return false;
        }

        if (split is { } open && open.Key == reason && now - open.Last <= Window)
        {
            growing = open;
        }
        else
        {
            Forget(now);
            split = new Group(reason);
        }

        split.Count++;
        split.Last = now;
        away[nickname] = now;
        text = SplitText(left, right, split.Count);
        return true;
    }

    /// <summary>
    /// Takes a join into the return of a split when a split took the joiner away: the return's
    /// line as it now reads, and the group whose entry it replaces (null: a new line).
    /// </summary>
    public bool TryReturn(string nickname, DateTimeOffset now, out string text, out Group? growing)
    {
        text = "";
        growing = null;
        if (!away.Remove(nickname, out var left) || now - left > Memory)
        {
            return false;
        }

        if (back is { } open && now - open.Last <= Window)
        {
            growing = open;
        }
        else
        {
            back = new Group("back");
        }

        back.Count++;
        back.Last = now;
        text = BackText(back.Count);
        return true;
    }

    /// <summary>The group whose line was last written gets the entry's handle.</summary>
    public void Written(Group? growing, EntryHandle handle, bool returning)
    {
        var group = growing ?? (returning ? back : split);
        if (group is not null)
        {
            group.Handle = handle;
        }
    }

    // Those a split took away an hour ago or more are no longer expected back.
    private void Forget(DateTimeOffset now)
    {
        foreach (var (nickname, left) in away)
        {
            if (now - left > Memory)
            {
                away.Remove(nickname);
            }
        }
    }

    // A host name of letters, digits, dashes and dots with at least one dot, or a hidden one ("*.net").
    private static bool IsServerName(string word) =>
        word.Contains('.', StringComparison.Ordinal) && !word.StartsWith('.') && !word.EndsWith('.')
        && !word.Contains("..", StringComparison.Ordinal)
        && word.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '*' or '_');

    /// <summary>One split's quits, or one return's joins, and the entry that shows them.</summary>
    internal sealed class Group(string key)
    {
        public string Key { get; } = key;

        public int Count { get; set; }

        public DateTimeOffset Last { get; set; }

        public EntryHandle? Handle { get; set; }
    }
}
