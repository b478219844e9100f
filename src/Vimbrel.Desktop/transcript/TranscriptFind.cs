using System.Buffers;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// Find in the transcript, ignoring case. The search runs from the newest line back in time, as a
/// reader looks back in a chat: the first match is the newest one, "next" is the one before it
/// (further back) and "previous" the one after it; both wrap around. Every match of the query in a
/// shown line is highlighted; the current one is where the view goes.
/// <para>The query is looked for through <see cref="SearchValues{T}"/>, made once per query: with
/// the app's invariant globalization a case-ignoring <see cref="string.IndexOf(string, StringComparison)"/>
/// takes about fifteen times as long, too long to look through a million lines at once.</para>
/// <para>UI thread.</para>
/// </summary>
internal sealed class TranscriptFind
{
    private SearchValues<string>? searcher;

    /// <summary>Raised when the query or the current match changes.</summary>
    public event Action? Changed;

    /// <summary>What is searched for; empty when nothing is.</summary>
    public string Query { get; private set; } = "";

    /// <summary>Where the current match starts, or null when there is none.</summary>
    public TextPoint? Current { get; private set; }

    /// <summary>
    /// Searches for <paramref name="query"/> and makes the newest match the current one. Returns
    /// whether there is a match.
    /// </summary>
    public bool Search(string query, TranscriptDocument document)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(document);
        Query = query;
        searcher = query.Length == 0 ? null : SearchValues.Create([query], StringComparison.OrdinalIgnoreCase);
        Current = null;
        if (query.Length > 0 && document.Lines.Count > 0)
        {
            var last = document.Lines[^1];
            Current = Before(document, new TextPoint(last.Number, int.MaxValue));
        }

        Changed?.Invoke();
        return Current is not null;
    }

    /// <summary>Goes to the match before the current one, back in time, wrapping to the newest.</summary>
    public bool Next(TranscriptDocument document) => Move(document, back: true);

    /// <summary>Goes to the match after the current one, wrapping to the oldest.</summary>
    public bool Previous(TranscriptDocument document) => Move(document, back: false);

    /// <summary>Forgets the query and the match.</summary>
    public void Clear()
    {
        if (Query.Length == 0 && Current is null)
        {
            return;
        }

        Query = "";
        searcher = null;
        Current = null;
        Changed?.Invoke();
    }

    /// <summary>Where the query stands in <paramref name="text"/>: the starts of its matches, in order, none overlapping.</summary>
    public List<int> MatchesIn(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var starts = new List<int>();
        if (searcher is null)
        {
            return starts;
        }

        int from = 0;
        int at;
        while ((at = text.AsSpan(from).IndexOfAny(searcher)) >= 0)
        {
            starts.Add(from + at);
            from += at + Query.Length;
        }

        return starts;
    }

    private bool Move(TranscriptDocument document, bool back)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (Query.Length == 0 || document.Lines.Count == 0)
        {
            return false;
        }

        // Without a current match (or with one whose line is gone) both go to the newest.
        if (Current is { } current && document.LineNumbered(current.Line) is not null)
        {
            Current = back ? Before(document, current) : After(document, current);
        }
        else
        {
            Current = Before(document, new TextPoint(document.Lines[^1].Number, int.MaxValue));
        }

        Changed?.Invoke();
        return Current is not null;
    }

    // The nearest match that starts before the point: in the point's line before it, then back over
    // the lines, then wrapping from the newest line down, then the point's line again from the point
    // on (its own match included, so a single match is found again).
    private TextPoint? Before(TranscriptDocument document, TextPoint point)
    {
        var lines = document.Lines;
        int index = document.IndexOf(point.Line);
        if (LastIn(lines[index], s => s < point.Offset) is { } here)
        {
            return here;
        }

        int line = index > 0 ? LineScan.Nearest(lines, index - 1, 0, searcher!) : -1;
        if (line < 0 && index + 1 < lines.Count)
        {
            line = LineScan.Nearest(lines, lines.Count - 1, index + 1, searcher!);
        }

        return line >= 0 ? LastIn(lines[line], _ => true) : LastIn(lines[index], s => s >= point.Offset);
    }

    // The nearest match that starts after the point, going on over the lines and wrapping.
    private TextPoint? After(TranscriptDocument document, TextPoint point)
    {
        var lines = document.Lines;
        int index = document.IndexOf(point.Line);
        if (FirstIn(lines[index], s => s > point.Offset) is { } here)
        {
            return here;
        }

        int line = index + 1 < lines.Count ? LineScan.Nearest(lines, index + 1, lines.Count - 1, searcher!) : -1;
        if (line < 0 && index > 0)
        {
            line = LineScan.Nearest(lines, 0, index - 1, searcher!);
        }

        return line >= 0 ? FirstIn(lines[line], _ => true) : FirstIn(lines[index], s => s <= point.Offset);
    }

    private TextPoint? LastIn(TranscriptLine line, Func<int, bool> wanted)
    {
        var starts = MatchesIn(line.Text).Where(wanted).ToList();
        return starts.Count > 0 ? new TextPoint(line.Number, starts[^1]) : null;
    }

    private TextPoint? FirstIn(TranscriptLine line, Func<int, bool> wanted)
    {
        var starts = MatchesIn(line.Text).Where(wanted).ToList();
        return starts.Count > 0 ? new TextPoint(line.Number, starts[0]) : null;
    }
}
