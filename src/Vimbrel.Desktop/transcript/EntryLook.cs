using Vimbrel.Session;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// One run of a transcript line in one colour (null: the view's default colour), with the formatting
/// its sender gave it (drawn while the view shows formatting; colours as in <see cref="FormatSpan"/>).
/// Immutable; any thread.
/// </summary>
internal readonly record struct TranscriptRun(string Text, uint? Rgb, TextStyle Style = TextStyle.None, int Foreground = -1, int Background = -1)
{
    /// <summary>Whether the run carries formatting of its sender's.</summary>
    public bool IsFormatted => Style != TextStyle.None || Foreground != -1 || Background != -1;
}

/// <summary>
/// How each kind of entry looks in the transcript: its words and their colours. The session names
/// the tone of each part of a line (<see cref="EntryTone"/>); this palette greys speakers and presence
/// lines and keeps the session's own notices amber, so they never read as someone's line; the text
/// people say keeps the view's default colour and the formatting its sender gave it.
/// Nicknames and texts from outside go through the transcript's one rule
/// (<see cref="TranscriptMarkup.Shown"/>), so a line of the view is always one entry and nothing said
/// can reorder the view's own words; in a nickname every invisible character shows as a mark in a
/// colour of its own (<see cref="NicknameMarks"/>), so no one can pass for someone else. Pure; any thread.
/// </summary>
internal static class EntryLook
{
    /// <summary>The speaker of another user's line.</summary>
    public const uint OtherSpeaker = 0x858585;

    /// <summary>The speaker of the user's own line.</summary>
    public const uint OwnSpeaker = 0x636363;

    /// <summary>Joins, quits and the other lines about what people do.</summary>
    public const uint Presence = 0x8A8A8A;

    /// <summary>The session's own notices.</summary>
    public const uint Status = 0xE8A33D;

    /// <summary>The welcome line.</summary>
    public const uint Welcome = 0xFFFFFF;

    /// <summary>The marks of invisible characters in nicknames: a magenta no other line uses.</summary>
    public const uint Mark = 0xE070E0;

    /// <summary>The view's colour of each tone the session names (null: the view's default colour).</summary>
    public static uint? Colour(EntryTone tone) => tone switch
    {
        EntryTone.OtherNickname => OtherSpeaker,
        EntryTone.OwnNickname => OwnSpeaker,
        EntryTone.Presence => Presence,
        EntryTone.Status => Status,
        EntryTone.Welcome => Welcome,
        _ => null,
    };

    /// <summary>The runs of <paramref name="entry"/>, in order; their texts together are its line.</summary>
    public static TranscriptRun[] Runs(TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        uint? speaker = Colour(EntryTones.Speaker(entry));
        var runs = new List<TranscriptRun>(4);
        switch (entry.Kind)
        {
            case EntryKind.Welcome:
                runs.Add(new(entry.Text, Colour(EntryTone.Welcome)));
                break;
            case EntryKind.Message:
                AddNickname(runs, "", entry.Sender, "", speaker);
                AddSaid(runs, ": ", entry, null);
                break;
            case EntryKind.Action:
                AddNickname(runs, "* ", entry.Sender, "", speaker);
                AddSaid(runs, " ", entry, null);
                break;
            case EntryKind.Notice:
                AddNickname(runs, entry.IsOwn ? "→ -" : "-", entry.Sender, "-", speaker);
                AddSaid(runs, " ", entry, null);
                break;
            case EntryKind.Status:
                runs.Add(new(TranscriptMarkup.Shown(entry.Text), Colour(EntryTone.Status)));
                break;
            case var kind when EntryWords.IsPresence(kind):
                AddPresence(runs, entry);
                break;
            default:
                AddSaid(runs, "", entry, null);
                break;
        }

        return Joined(runs);
    }

    /// <summary>
    /// Where the nickname stands in the line of <paramref name="entry"/> (its start and length in the
    /// line's text), for a click on it; null for a line that names nobody.
    /// </summary>
    public static (int Start, int Length)? SenderRange(TranscriptEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Sender.Length == 0)
        {
            return null;
        }

        int length = DrawnNickname(entry.Sender).Length;
        return entry.Kind switch
        {
            EntryKind.Message or EntryKind.Joined or EntryKind.Left or EntryKind.Quit or EntryKind.Renamed
                or EntryKind.StatusChanged or EntryKind.TopicSet => (0, length),
            EntryKind.Action => (2, length),
            EntryKind.Notice => (entry.IsOwn ? 3 : 1, length),
            _ => null,
        };
    }

    /// <summary>The line of <paramref name="entry"/> as plain text (a notification, a copy).</summary>
    public static string PlainText(TranscriptEntry entry) => string.Concat(Runs(entry).Select(run => run.Text));

    /// <summary>A nickname as the line draws it: made safe, its invisible characters as marks.</summary>
    public static string DrawnNickname(string nickname)
    {
        var runs = new List<TranscriptRun>(1);
        AddNickname(runs, "", nickname, "", null);
        return string.Concat(runs.Select(run => run.Text));
    }

    /// <summary>
    /// A nickname's runs in <paramref name="rgb"/>, each invisible character of it a mark in
    /// <see cref="Mark"/>, between the view's own <paramref name="before"/> and <paramref name="after"/>.
    /// </summary>
    public static void AddNickname(List<TranscriptRun> runs, string before, string nickname, string after, uint? rgb)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var marked = NicknameMarks.Mark(nickname);
        if (!marked.HasMarks)
        {
            runs.Add(new(before + TranscriptMarkup.Shown(nickname) + after, rgb));
            return;
        }

        string pending = before;
        int at = 0;
        foreach (var mark in marked.Marks)
        {
            pending += TranscriptMarkup.Shown(marked.Text[at..mark.Start]);
            if (pending.Length > 0)
            {
                runs.Add(new(pending, rgb));
            }

            runs.Add(new(marked.Text.Substring(mark.Start, mark.Length), Mark));
            pending = "";
            at = mark.Start + mark.Length;
        }

        pending += TranscriptMarkup.Shown(marked.Text[at..]) + after;
        if (pending.Length > 0)
        {
            runs.Add(new(pending, rgb));
        }
    }

    // What someone said (or a reason, a topic): the view's words before it, then the text in its
    // runs of formatting, each made safe on its own so the spans keep their places.
    private static void AddSaid(List<TranscriptRun> runs, string before, TranscriptEntry entry, uint? rgb, bool endsLine = true)
    {
        if (before.Length > 0)
        {
            runs.Add(new(before, rgb));
        }

        string text = entry.Text;
        int at = 0;
        foreach (var span in entry.Spans)
        {
            int start = Math.Clamp(span.Start, at, text.Length);
            int end = Math.Clamp(span.Start + span.Length, start, text.Length);
            AddPlain(runs, text[at..start], rgb, endsLine);
            if (end > start)
            {
                runs.Add(new(TranscriptMarkup.Shown(text[start..end], endsLine), rgb, span.Style, span.Foreground, span.Background));
            }

            at = end;
        }

        AddPlain(runs, text[at..], rgb, endsLine);
    }

    // Neighbours drawn alike are one run: fewer pieces to lay out, and a line reads as one text.
    private static TranscriptRun[] Joined(List<TranscriptRun> runs)
    {
        var joined = new List<TranscriptRun>(runs.Count);
        foreach (var run in runs)
        {
            if (joined.Count > 0 && joined[^1] is var last && last with { Text = run.Text } == run)
            {
                joined[^1] = last with { Text = last.Text + run.Text };
            }
            else
            {
                joined.Add(run);
            }
        }

        return [.. joined];
    }

    private static void AddPlain(List<TranscriptRun> runs, string text, uint? rgb, bool endsLine)
    {
        if (text.Length > 0)
        {
            runs.Add(new(TranscriptMarkup.Shown(text, endsLine), rgb));
        }
    }

    // A line about what someone did, in the presence grey, in the words the session's text uses.
    private static void AddPresence(List<TranscriptRun> runs, TranscriptEntry entry)
    {
        uint? presence = Colour(EntryTone.Presence);
        foreach (var piece in EntryWords.Of(entry))
        {
            switch (piece.Kind)
            {
                case EntryPieceKind.Words:
                    runs.Add(new(piece.Text, presence));
                    break;
                case EntryPieceKind.Nickname:
                    AddNickname(runs, "", piece.Text, "", presence);
                    break;
                default:
                    AddSaid(runs, "", entry, presence, piece.EndsLine);
                    break;
            }
        }
    }
}
