namespace Vimbrel.Screens;

/// <summary>
/// The names of an open member list, in the order they were added, and the part of them that the
/// filter box lets through. It holds references to the snapshot's nickname strings and, while a
/// filter is typed, one index per match, so a list of a million names costs a few megabytes and no
/// control per name: the view makes rows only for what is on screen. UI thread.
/// </summary>
public sealed class MemberRoster
{
    private List<string> names = [];
    private string filter = "";

    // The positions in names that match the filter; null while there is no filter.
    private Matches? matches;

    /// <summary>Every name added since the last <see cref="Clear"/>, unfiltered.</summary>
    public IReadOnlyList<string> All => names;

    /// <summary>The names to show: all of them, or those that hold the filter.</summary>
    public IReadOnlyList<string> Shown => matches is null ? names : matches;

    /// <summary>The filter as last set; empty for none.</summary>
    public string Filter => filter;

    /// <summary>Adds a name after the others; shown when it holds the filter.</summary>
    public void Add(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        names.Add(name);
        if (matches is not null && Holds(name, filter))
        {
            matches.Add(names.Count - 1);
        }
    }

    /// <summary>Makes room for <paramref name="count"/> names in all, so one pass fills the list without regrowing it.</summary>
    public void Reserve(int count) => names.EnsureCapacity(count);

    /// <summary>Forgets every name and the filter. Costs nothing per name: the lists are let go whole.</summary>
    public void Clear()
    {
        names = [];
        filter = "";
        matches = null;
    }

    /// <summary>
    /// Lets through only the names that hold <paramref name="text"/>, ignoring case (ordinal, no
    /// culture rules); empty lets every name through. A filter that extends the last one looks only
    /// at the last one's matches, so each keystroke of a word costs less than the one before.
    /// </summary>
    public void SetFilter(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            filter = "";
            matches = null;
            return;
        }

        if (string.Equals(text, filter, StringComparison.Ordinal))
        {
            return;
        }

        Matches narrowed;
        if (matches is not null && text.Contains(filter, StringComparison.OrdinalIgnoreCase))
        {
            // Every name holding the longer text holds the shorter one it contains.
            narrowed = new Matches(names, Math.Min(matches.Count, 1024));
            for (int i = 0; i < matches.Count; i++)
            {
                int index = matches.IndexAt(i);
                if (Holds(names[index], text))
                {
                    narrowed.Add(index);
                }
            }
        }
        else
        {
            narrowed = new Matches(names, 1024);
            for (int i = 0; i < names.Count; i++)
            {
                if (Holds(names[i], text))
                {
                    narrowed.Add(i);
                }
            }
        }

        filter = text;
        matches = narrowed;
    }

    private static bool Holds(string name, string text) => name.Contains(text, StringComparison.OrdinalIgnoreCase);

    // The matching names as a list over their positions in the unfiltered list.
    private sealed class Matches(List<string> names, int capacity) : IReadOnlyList<string>
    {
        private readonly List<int> indices = new(capacity);

        public int Count => indices.Count;

        public string this[int index] => names[indices[index]];

        public int IndexAt(int position) => indices[position];

        public void Add(int index) => indices.Add(index);

        public IEnumerator<string> GetEnumerator()
        {
            foreach (int index in indices)
            {
                yield return names[index];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
