using System.Runtime.CompilerServices;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Tests.Harness;

/// <summary>
/// Feeds a transcript view as the chat screen does: entries go into a session transcript of the
/// view's own, and the view is shown what changed. Lines written as "nick: text" become that nick's
/// messages, other lines the session's notices; lines without an info are plain lines (no time).
/// </summary>
internal static class TranscriptFeed
{
    private static readonly ConditionalWeakTable<TranscriptView, Feed> Feeds = [];

    public static Vimbrel.Session.Transcript Transcript(this TranscriptView view) => Feeds.GetOrCreateValue(view).Transcript;

    /// <summary>Shows only <paramref name="entries"/>, as a first look at a new transcript.</summary>
    public static void SetEntries(this TranscriptView view, params TranscriptEntry[] entries)
    {
        var feed = new Feed();
        Feeds.AddOrUpdate(view, feed);
        feed.Append(view, entries);
    }

    /// <summary>Feeds the view from a new transcript that keeps only <paramref name="windowCharacters"/>, so appends soon drop the oldest lines.</summary>
    public static void UseWindow(this TranscriptView view, int windowCharacters) =>
        Feeds.AddOrUpdate(view, new Feed(new Vimbrel.Session.Transcript(windowCharacters)));

    /// <summary>Appends <paramref name="entries"/> to the view's transcript and shows what changed.</summary>
    public static void AppendEntries(this TranscriptView view, params TranscriptEntry[] entries) =>
        Feeds.GetOrCreateValue(view).Append(view, entries);

    /// <summary>Replaces the entry of <paramref name="handle"/> and shows what changed.</summary>
    public static void ReplaceEntry(this TranscriptView view, EntryHandle handle, TranscriptEntry entry)
    {
        var feed = Feeds.GetOrCreateValue(view);
        feed.Transcript.Replace(handle, entry);
        feed.Show(view);
    }

    /// <summary>Shows only the lines of <paramref name="text"/> (each ended by LF), the n-th with the n-th of <paramref name="infos"/>.</summary>
    public static void SetLines(this TranscriptView view, string text, IReadOnlyList<TranscriptLineInfo>? infos = null) =>
        view.SetEntries(Entries(text, infos));

    /// <summary>Appends the lines of <paramref name="text"/> as <see cref="SetLines"/> reads them.</summary>
    public static void AppendLines(this TranscriptView view, string text, IReadOnlyList<TranscriptLineInfo>? infos = null) =>
        view.AppendEntries(Entries(text, infos));

    public static TranscriptEntry Message(string nickname, string text, DateTimeOffset time = default, bool mentionsMe = false, bool own = false) =>
        new(time, EntryKind.Message, nickname, text, (mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None) | (own ? EntryFlags.Own : EntryFlags.None));

    public static TranscriptEntry Plain(string text) => new(default, EntryKind.Plain, "", text);

    public static TranscriptEntry Welcome() => new(default, EntryKind.Welcome, "", "Welcome to the room, please be respectful.");

    private static TranscriptEntry[] Entries(string text, IReadOnlyList<TranscriptLineInfo>? infos)
    {
        var lines = text.Split('\n');
        var entries = new TranscriptEntry[lines.Length - 1];
        for (int i = 0; i < entries.Length; i++)
        {
            string line = lines[i];
            if (infos is null || i >= infos.Count)
            {
                entries[i] = Plain(line);
                continue;
            }

            var info = infos[i];
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            entries[i] = colon > 0
                ? Message(line[..colon], line[(colon + 2)..], info.Time, info.MentionsMe)
                : new TranscriptEntry(info.Time, EntryKind.Status, "", line, info.MentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);
        }

        return entries;
    }

    private sealed class Feed(Vimbrel.Session.Transcript transcript)
    {
        private TranscriptMark mark = TranscriptMark.None;

        public Feed()
            : this(new Vimbrel.Session.Transcript())
        {
        }

        public Vimbrel.Session.Transcript Transcript { get; } = transcript;

        public void Append(TranscriptView view, TranscriptEntry[] entries)
        {
            foreach (var entry in entries)
            {
                Transcript.Append(entry);
            }

            Show(view);
        }

        public void Show(TranscriptView view)
        {
            var changes = Transcript.ReadChanges(mark);
            view.Show(changes);
            mark = changes.Mark;
        }
    }
}
