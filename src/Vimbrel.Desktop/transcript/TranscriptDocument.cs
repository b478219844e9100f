using Avalonia.Collections;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Transcript;

/// <summary>One line of the transcript as coloured runs, with the escaping already undone.</summary>
internal sealed class TranscriptLine
{
    private IReadOnlyList<TranscriptLink>? links;

    /// <summary>
    /// Makes line <paramref name="number"/> of <paramref name="runs"/> with the session's
    /// <paramref name="info"/> for it, if any. Any thread.
    /// </summary>
    public TranscriptLine(long number, TranscriptRun[] runs, TranscriptLineInfo? info = null)
    {
        Number = number;
        Runs = runs;
        Info = info;
        Text = runs.Length switch
        {
            0 => string.Empty,
            1 => runs[0].Text,
            _ => string.Concat(runs.Select(r => r.Text)),
        };
    }

    /// <summary>
    /// The line's place in the whole transcript, counted from its first line. It stays the same while
    /// the line is shown, so a selection or a find match can point at it. Any thread.
    /// </summary>
    public long Number { get; }

    /// <summary>The runs in order; an empty line has none. Any thread.</summary>
    public IReadOnlyList<TranscriptRun> Runs { get; }

    /// <summary>The session's time and mention flag of the line; null for text written without them
    /// and for the open line. Any thread.</summary>
    public TranscriptLineInfo? Info { get; }

    /// <summary>The line as plain text. Any thread.</summary>
    public string Text { get; }

    /// <summary>
    /// The web links in the line, found the first time they are asked for, so only lines that are
    /// shown pay for them. UI thread.
    /// </summary>
    public IReadOnlyList<TranscriptLink> Links => links ??= TranscriptLinks.In(Text);

    /// <inheritdoc/>
    public override string ToString() => Text;
}

/// <summary>
/// The transcript as a list of lines for the view. Appending parses only the new text: the session
/// appends whole entries, so a tail never splits a tag, and a colour that runs over a line break is
/// carried to the next line. Text after the last line break is an open line, shown as the last item
/// and completed by later appends. Like the session's transcript, it keeps the newest lines up to
/// <see cref="Transcript.WindowCharacters"/> characters of rich text, dropping the oldest as new ones
/// come, so the view keeps in step with the session's window. UI thread.
/// </summary>
internal sealed class TranscriptDocument
{
    private readonly int window;

    // The rich-text characters of each complete line in Lines, oldest first, break included.
    private readonly Queue<int> lineSizes = new();
    private long heldCharacters;
    private int openSize;

    private readonly List<TranscriptRun> openRuns = [];
    private readonly List<TranscriptLine> added = [];
    private bool openShown;
    private IReadOnlyList<TranscriptLineInfo> pendingInfos = [];
    private int nextInfo;

    /// <summary>An empty document that keeps the session's window. UI thread.</summary>
    public TranscriptDocument()
        : this(Vimbrel.Session.Transcript.WindowCharacters)
    {
    }

    /// <summary>An empty document that keeps the newest lines up to <paramref name="windowCharacters"/> of rich text. UI thread.</summary>
    internal TranscriptDocument(int windowCharacters)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(windowCharacters);
        window = windowCharacters;
    }

    /// <summary>The lines to show, one item per line; the view binds to it. UI thread.</summary>
    public AvaloniaList<TranscriptLine> Lines { get; } = [];

    /// <summary>
    /// The <see cref="TranscriptLine.Number"/> of the first item of <see cref="Lines"/>: lines are
    /// numbered in the order they came, so dropping the oldest items moves this on and leaves the
    /// numbers of the others alone. UI thread.
    /// </summary>
    public long FirstNumber { get; private set; }

    /// <summary>The shown line numbered <paramref name="number"/>, or null when it is not shown. UI thread.</summary>
    public TranscriptLine? LineNumbered(long number)
    {
        long index = number - FirstNumber;
        return index >= 0 && index < Lines.Count ? Lines[(int)index] : null;
    }

    /// <summary>The index in <see cref="Lines"/> of the line numbered <paramref name="number"/>. UI thread.</summary>
    public int IndexOf(long number) => (int)(number - FirstNumber);

    /// <summary>Drops everything. UI thread.</summary>
    public void Clear()
    {
        FirstNumber += Lines.Count;
        Lines.Clear();
        added.Clear();
        openRuns.Clear();
        openShown = false;
        lineSizes.Clear();
        heldCharacters = 0;
        openSize = 0;
    }

    /// <summary>
    /// Drops the <paramref name="count"/> oldest complete lines (the open line stays); the other
    /// lines keep their numbers, so a selection or a find match on them holds. UI thread.
    /// </summary>
    public void DropOldest(int count)
    {
        count = Math.Min(count, lineSizes.Count);
        if (count <= 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            heldCharacters -= lineSizes.Dequeue();
        }

        Lines.RemoveRange(0, count);
        FirstNumber += count;
    }

    /// <summary>Adds <paramref name="richText"/> after what is there. UI thread.</summary>
    public void Append(string richText) => Append(richText, []);

    /// <summary>
    /// Adds <paramref name="richText"/> after what is there; each line it completes takes the next of
    /// <paramref name="lines"/>, in order (lines past their end get none). UI thread.
    /// </summary>
    public void Append(string richText, IReadOnlyList<TranscriptLineInfo> lines)
    {
        ArgumentNullException.ThrowIfNull(richText);
        ArgumentNullException.ThrowIfNull(lines);
        if (richText.Length == 0)
        {
            return;
        }

        pendingInfos = lines;
        nextInfo = 0;
        CountLines(richText);

        foreach (var run in TranscriptMarkup.Parse(richText))
        {
            AddRun(run);
        }

        FlushAdded();
        if (openRuns.Count > 0)
        {
            ShowOpenLine();
        }

        DropOldestLines();
    }

    /// <summary>The whole transcript as plain text, lines joined by line breaks. UI thread.</summary>
    public string PlainText() => string.Join('\n', Lines.Select(l => l.Text));

    private void CountLines(string richText)
    {
        heldCharacters += richText.Length;
        int from = 0;
        int lineBreak;
        while ((lineBreak = richText.IndexOf('\n', from)) >= 0)
        {
            lineSizes.Enqueue(openSize + (lineBreak + 1 - from));
            openSize = 0;
            from = lineBreak + 1;
        }

        openSize += richText.Length - from;
    }

    // Past the window, the oldest complete lines go in one batch (one change notice); the newest
    // complete line and the open line, the last item, always stay.
    private void DropOldestLines()
    {
        int drop = 0;
        long held = heldCharacters;
        foreach (var size in lineSizes)
        {
            if (held <= window || drop == lineSizes.Count - 1)
            {
                break;
            }

            held -= size;
            drop++;
        }

        DropOldest(drop);
    }

    private void AddRun(TranscriptRun run)
    {
        var text = run.Text;
        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            var piece = end < 0 ? text[start..] : text[start..end];
            if (piece.Length > 0)
            {
                openRuns.Add(new TranscriptRun(piece, run.Rgb));
            }

            if (end < 0)
            {
                return;
            }

            CloseLine();
            start = end + 1;
        }
    }

    private void CloseLine()
    {
        TranscriptLineInfo? info = nextInfo < pendingInfos.Count ? pendingInfos[nextInfo++] : null;
        var line = new TranscriptLine(NextNumber(), [.. openRuns], info);
        openRuns.Clear();
        if (openShown)
        {
            // The open line is already an item: it becomes complete in place.
            FlushAdded();
            Lines[^1] = line;
            openShown = false;
        }
        else
        {
            added.Add(line);
        }
    }

    private void ShowOpenLine()
    {
        var line = new TranscriptLine(NextNumber(), [.. openRuns]);
        if (openShown)
        {
            Lines[^1] = line;
        }
        else
        {
            Lines.Add(line);
            openShown = true;
        }
    }

    // The number the next completed or open line takes: the open line, once shown, is replaced in
    // place and keeps its number.
    private long NextNumber() => FirstNumber + Lines.Count + added.Count - (openShown ? 1 : 0);

    // New lines go in as one batch so that a long text costs one change notice, not one per line.
    private void FlushAdded()
    {
        if (added.Count == 0)
        {
            return;
        }

        Lines.AddRange(added);
        added.Clear();
    }
}
