namespace Vimbrel.Desktop.Transcript;

/// <summary>A place between two characters of the transcript: a line by its number and an offset in its text. Immutable; any thread.</summary>
internal readonly record struct TextPoint(long Line, int Offset) : IComparable<TextPoint>
{
    /// <inheritdoc/>
    public int CompareTo(TextPoint other) => Line != other.Line ? Line.CompareTo(other.Line) : Offset.CompareTo(other.Offset);

    public static bool operator <(TextPoint left, TextPoint right) => left.CompareTo(right) < 0;

    public static bool operator >(TextPoint left, TextPoint right) => left.CompareTo(right) > 0;

    public static bool operator <=(TextPoint left, TextPoint right) => left.CompareTo(right) <= 0;

    public static bool operator >=(TextPoint left, TextPoint right) => left.CompareTo(right) >= 0;
}

/// <summary>
/// The user's selection in the transcript, from where a drag began to where it is now, over as many
/// lines as it crosses. Lines are named by number, so the selection holds while lines are added and
/// scrolled out of view. UI thread.
/// </summary>
internal sealed class TranscriptSelection
{
    private TextPoint? anchor;
    private TextPoint focus;

    /// <summary>Raised when what is selected changes.</summary>
    public event Action? Changed;

    /// <summary>True when nothing is selected.</summary>
    public bool IsEmpty => anchor is not { } a || a == focus;

    /// <summary>The first selected place.</summary>
    public TextPoint Start => anchor is { } a && a < focus ? a : focus;

    /// <summary>The place just past the last selected character.</summary>
    public TextPoint End => anchor is { } a && a > focus ? a : focus;

    /// <summary>Begins a selection at <paramref name="point"/>, with nothing selected yet.</summary>
    public void Begin(TextPoint point)
    {
        bool had = !IsEmpty;
        anchor = point;
        focus = point;
        if (had)
        {
            Changed?.Invoke();
        }
    }

    /// <summary>Moves the moving end of the selection to <paramref name="point"/>.</summary>
    public void Extend(TextPoint point)
    {
        if (anchor is null || point == focus)
        {
            return;
        }

        focus = point;
        Changed?.Invoke();
    }

    /// <summary>Selects nothing.</summary>
    public void Clear()
    {
        bool had = !IsEmpty;
        anchor = null;
        if (had)
        {
            Changed?.Invoke();
        }
    }

    /// <summary>The selected characters of <paramref name="line"/> as a start and a length, or null for none.</summary>
    public (int Start, int Length)? On(TranscriptLine line)
    {
        if (IsEmpty || line.Number < Start.Line || line.Number > End.Line)
        {
            return null;
        }

        int from = line.Number == Start.Line ? Math.Min(Start.Offset, line.Text.Length) : 0;
        int to = line.Number == End.Line ? Math.Min(End.Offset, line.Text.Length) : line.Text.Length;
        return to > from ? (from, to - from) : null;
    }

    /// <summary>
    /// The selected text of <paramref name="document"/>, lines joined by LF. A line selected from its
    /// start gets its time in front when <paramref name="timeOf"/> gives one (the times are shown), so
    /// a copy reads as the view does; a piece from inside a line is copied alone.
    /// </summary>
    public string Text(TranscriptDocument document, Func<TranscriptLine, string?> timeOf)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(timeOf);
        if (IsEmpty)
        {
            return "";
        }

        var pieces = new List<string>();
        for (long number = Math.Max(Start.Line, document.FirstNumber); number <= End.Line; number++)
        {
            if (document.LineNumbered(number) is not { } line)
            {
                break;
            }

            pieces.Add(Piece(line, timeOf));
        }

        return string.Join('\n', pieces);
    }

    /// <summary>The whole of <paramref name="document"/> as <see cref="Text"/> would copy it.</summary>
    public static string All(TranscriptDocument document, Func<TranscriptLine, string?> timeOf)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(timeOf);
        return string.Join('\n', document.Lines.Select(line => WithTime(line.Text, timeOf(line))));
    }

    private string Piece(TranscriptLine line, Func<TranscriptLine, string?> timeOf)
    {
        int from = line.Number == Start.Line ? Math.Min(Start.Offset, line.Text.Length) : 0;
        int to = line.Number == End.Line ? Math.Min(End.Offset, line.Text.Length) : line.Text.Length;
        var text = line.Text[from..Math.Max(from, to)];
        return from == 0 && to > 0 ? WithTime(text, timeOf(line)) : text;
    }

    private static string WithTime(string text, string? time) => time is null ? text : time + " " + text;
}
