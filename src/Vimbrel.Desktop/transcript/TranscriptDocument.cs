using Avalonia.Collections;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// One line of the transcript: an entry as coloured runs, with its time and mention mark. Any thread,
/// but for its links. A flood makes one for every entry that comes, and most scroll past unseen, so
/// a line holds little more than its entry until it is shown or searched.
/// </summary>
internal sealed class TranscriptLine
{
    private IReadOnlyList<TranscriptLink>? links;

    // Made from the entry the first time they are asked for: under a flood most lines scroll past
    // unseen, and a frame then pays only for the lines it shows.
    private TranscriptRun[]? runs;
    private string? text;

    /// <summary>Makes the line of <paramref name="entry"/>, numbered <paramref name="number"/> (its handle's index).</summary>
    public TranscriptLine(long number, TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Number = number;
        Entry = entry;
    }

    /// <summary>
    /// The line's place in the whole transcript: its entry's number. It stays the same while the line
    /// is shown, even when the entry is replaced, so a selection or a find match can point at it.
    /// </summary>
    public long Number { get; }

    /// <summary>The entry shown.</summary>
    public TranscriptEntry? Entry { get; }

    /// <summary>The runs in order; an empty line has none.</summary>
    public IReadOnlyList<TranscriptRun> Runs => runs ??= EntryLook.Runs(Entry!);

    /// <summary>The entry's time and mention mark; null for a plain line the screen wrote itself.</summary>
    public TranscriptLineInfo? Info => Entry is { Kind: not EntryKind.Plain } entry ? new TranscriptLineInfo(entry.Time, entry.MentionsMe) : null;

    /// <summary>The line as plain text.</summary>
    public string Text => text ??= Runs.Count switch
    {
        0 => string.Empty,
        1 => Runs[0].Text,
        _ => string.Concat(Runs.Select(r => r.Text)),
    };

    /// <summary>
    /// The web links in the line, found the first time they are asked for, so only lines that are
    /// shown pay for them. UI thread.
    /// </summary>
    public IReadOnlyList<TranscriptLink> Links => links ??= TranscriptLinks.In(Text);

    /// <inheritdoc/>
    public override string ToString() => Text;
}

/// <summary>
/// The transcript as a list of lines for the view, one line per entry, numbered as the session numbers
/// its entries. Changes come as the session hands them out: new entries are appended in one batch,
/// replaced ones change in place, and the entries the session's window dropped leave the front, so
/// the view keeps in step with the session's window. UI thread.
/// </summary>
internal sealed class TranscriptDocument
{
    /// <summary>The lines to show, one item per entry; the view binds to it.</summary>
    public AvaloniaList<TranscriptLine> Lines { get; } = [];

    /// <summary>
    /// The <see cref="TranscriptLine.Number"/> of the first item of <see cref="Lines"/>: dropping the
    /// oldest items moves this on and leaves the numbers of the others alone.
    /// </summary>
    public long FirstNumber { get; private set; }

    /// <summary>The shown line numbered <paramref name="number"/>, or null when it is not shown.</summary>
    public TranscriptLine? LineNumbered(long number)
    {
        long index = number - FirstNumber;
        return index >= 0 && index < Lines.Count ? Lines[(int)index] : null;
    }

    /// <summary>The index in <see cref="Lines"/> of the line numbered <paramref name="number"/>.</summary>
    public int IndexOf(long number) => (int)(number - FirstNumber);

    /// <summary>Drops everything; the next line shown is numbered <paramref name="next"/>.</summary>
    public void Clear(long next)
    {
        Lines.Clear();
        FirstNumber = next;
    }

    /// <summary>
    /// Drops the <paramref name="count"/> oldest lines; the other lines keep their numbers, so a
    /// selection or a find match on them holds.
    /// </summary>
    public void DropOldest(int count)
    {
        count = Math.Min(count, Lines.Count);
        if (count <= 0)
        {
            return;
        }

        Lines.RemoveRange(0, count);
        FirstNumber += count;
    }

    /// <summary>Applies what changed in the session's transcript; returns the lines it appended.</summary>
    public IReadOnlyList<TranscriptLine> Apply(TranscriptChanges changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (changes.Restart || changes.FirstIndex != FirstNumber + Lines.Count)
        {
            Clear(changes.FirstIndex);
        }
        else
        {
            DropOldest((int)Math.Min(int.MaxValue, changes.FirstHeld - FirstNumber));
            foreach (var replaced in changes.Replaced)
            {
                int index = IndexOf(replaced.Handle.Index);
                if (index >= 0 && index < Lines.Count)
                {
                    Lines[index] = new TranscriptLine(replaced.Handle.Index, replaced.Entry);
                }
            }
        }

        var added = new TranscriptLine[changes.Added.Count];
        for (int i = 0; i < added.Length; i++)
        {
            added[i] = new TranscriptLine(changes.FirstIndex + i, changes.Added[i]);
        }

        // One batch, so a long tail costs one change notice, not one per line.
        Lines.AddRange(added);
        return added;
    }

    /// <summary>The whole transcript as plain text, lines joined by line breaks.</summary>
    public string PlainText() => string.Join('\n', Lines.Select(l => l.Text));
}
