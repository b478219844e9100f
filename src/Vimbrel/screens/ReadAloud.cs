using System.Globalization;
using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>What the app reads aloud of the new lines of the conversation in front.</summary>
public enum ReadAloudMode
{
    /// <summary>Nothing is read.</summary>
    Off = 1,

    /// <summary>Lines that name the user, notices, the connection's state (the session's own notices) and private messages.</summary>
    MentionsAndNotices = 2,

    /// <summary>Every line but the user's own.</summary>
    Everything = 3,
}

/// <summary>One thing to say: the words, and whether it matters more than the room's talk. Immutable; any thread.</summary>
public readonly record struct Utterance(string Text, bool Important);

/// <summary>
/// Chooses what to read aloud of new lines and keeps a flood from becoming a queue of speech: at most
/// <see cref="Burst"/> lines are spoken within <see cref="Window"/>; past that the lines are counted,
/// and once the window has room again one summary says how many came ("12 new messages"). The
/// caller speaks what it is handed and asks again at <see cref="SummaryDue"/>. Pure: time comes in
/// with each call. UI thread.
/// </summary>
public sealed class Announcer
{
    /// <summary>How many lines are spoken one by one within <see cref="Window"/>.</summary>
    public const int Burst = 3;

    /// <summary>The span the burst is counted over: about what three short lines take to say.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(3);

    private readonly Queue<DateTimeOffset> spoken = new();
    private int held;
    private int heldMentions;
    private bool heldImportant;

    /// <summary>What is read; <see cref="ReadAloudMode.Off"/> drops whatever was held back.</summary>
    public ReadAloudMode Mode { get; set; } = ReadAloudMode.Off;

    /// <summary>When the summary of the held lines is due, or null when none are held.</summary>
    public DateTimeOffset? SummaryDue => held > 0 && spoken.Count > 0 ? spoken.Peek() + Window : null;

    /// <summary>
    /// Whether <paramref name="entry"/> is read in <paramref name="mode"/>; <paramref name="privateLine"/>
    /// when it is a line of a private conversation, <paramref name="background"/> when its conversation
    /// is not the one in front, where only what is for the user is read. Pure.
    /// </summary>
    public static bool Reads(ReadAloudMode mode, TranscriptEntry entry, bool privateLine = false, bool background = false)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.IsOwn || entry.Kind == EntryKind.Plain || mode == ReadAloudMode.Off)
        {
            return false;
        }

        if (background)
        {
            return ForUser(entry, privateLine);
        }

        return mode == ReadAloudMode.Everything || IsImportant(entry, privateLine);
    }

    /// <summary>Whether <paramref name="entry"/> is always worth saying: for the user, a notice, the connection's state. Pure.</summary>
    public static bool IsImportant(TranscriptEntry entry, bool privateLine = false)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return ForUser(entry, privateLine) || entry.Kind is EntryKind.Status or EntryKind.Notice;
    }

    // A line that names the user, or someone's line to the user alone.
    private static bool ForUser(TranscriptEntry entry, bool privateLine) =>
        entry.MentionsMe || (privateLine && entry.Kind is EntryKind.Message or EntryKind.Action or EntryKind.Notice);

    /// <summary>
    /// Offers a new line, <paramref name="words"/> being how it is said; returns what to say now,
    /// if anything.
    /// </summary>
    public Utterance? Offer(TranscriptEntry entry, string words, DateTimeOffset now, bool privateLine = false, bool background = false)
    {
        if (!Reads(Mode, entry, privateLine, background))
        {
            return null;
        }

        Forget(now);
        bool important = IsImportant(entry, privateLine);
        if (spoken.Count < Burst && held == 0)
        {
            spoken.Enqueue(now);
            return new Utterance(words, important);
        }

        held++;
        heldMentions += ForUser(entry, privateLine) ? 1 : 0;
        heldImportant |= important;
        return null;
    }

    /// <summary>The summary of the lines held back, once the window has room; null before.</summary>
    public Utterance? Summary(DateTimeOffset now)
    {
        if (Mode == ReadAloudMode.Off)
        {
            Drop();
        }

        Forget(now);
        if (held == 0 || spoken.Count >= Burst)
        {
            return null;
        }

        // A mention held in the flood is not lost: the summary says there was one.
        string text = held == 1 ? "1 new message" : string.Create(CultureInfo.InvariantCulture, $"{held} new messages");
        if (heldMentions > 0)
        {
            text += heldMentions == 1 ? ", 1 for you" : string.Create(CultureInfo.InvariantCulture, $", {heldMentions} for you");
        }

        var summary = new Utterance(text, heldImportant);
        Drop();
        spoken.Enqueue(now);
        return summary;
    }

    private void Drop()
    {
        held = 0;
        heldMentions = 0;
        heldImportant = false;
    }

    private void Forget(DateTimeOffset now)
    {
        while (spoken.Count > 0 && now - spoken.Peek() >= Window)
        {
            spoken.Dequeue();
        }
    }
}
