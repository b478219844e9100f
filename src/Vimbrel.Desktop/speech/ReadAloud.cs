using Avalonia.Threading;
using Vimbrel.Desktop.Transcript;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Speech;

/// <summary>
/// Reads the new lines of the conversation in front aloud through the speech service, as the user's
/// setting says ("Read new messages aloud: off / mentions and notices / everything"). Left unset, it
/// reads mentions and notices while the desktop says a screen reader runs, and nothing otherwise.
/// Of the conversations not in front, what is for the user is read as well (a private message, a
/// line that names the user), which it learns of as the conversation list changes. A flood is
/// summed up rather than queued (see <see cref="Announcer"/>). UI thread.
/// </summary>
internal sealed class ReadAloud : IConversationList, IAsyncDisposable
{
    // How far each conversation has been looked at; the one in front is read through its view.
    private readonly Dictionary<Conversation, TranscriptMark> read = [];
    private bool frontIsPrivate;
    private Conversation? lastFront;

    private readonly Announcer announcer = new();
    private readonly IPreferences preferences;
    private readonly TimeProvider time;
    private readonly Func<SpeechService?> makeSpeech;
    private SpeechService? speech;
    private bool speechMade;
    private ITimer? summaryTimer;
    private bool readerRunning;

    /// <summary>
    /// Reads through the service <paramref name="makeSpeech"/> makes on first use (null: none on
    /// this desktop); the choice is kept in <paramref name="preferences"/>.
    /// </summary>
    public ReadAloud(IPreferences preferences, TimeProvider time, Func<SpeechService?> makeSpeech)
    {
        this.preferences = preferences;
        this.time = time;
        this.makeSpeech = makeSpeech;
        announcer.Mode = Effective();
    }

    /// <summary>The user's choice, or null while it is left to whether a screen reader runs.</summary>
    public ReadAloudMode? Chosen => preferences.GetInt(PreferenceKeys.ReadAloud) is var stored && Enum.IsDefined((ReadAloudMode)stored) ? (ReadAloudMode)stored : null;

    /// <summary>What is read now.</summary>
    public ReadAloudMode Mode => announcer.Mode;

    /// <summary>Tells it whether a screen reader runs, which decides while the user has not chosen.</summary>
    public void ScreenReaderRunning(bool running)
    {
        readerRunning = running;
        announcer.Mode = Effective();
    }

    /// <summary>Sets and remembers the user's choice.</summary>
    public void Choose(ReadAloudMode mode)
    {
        preferences.SetInt(PreferenceKeys.ReadAloud, (int)mode);
        announcer.Mode = mode;
    }

    /// <summary>Offers lines just shown in the transcript of the conversation in front.</summary>
    public void OnAppended(IReadOnlyList<TranscriptLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (announcer.Mode == ReadAloudMode.Off)
        {
            return;
        }

        var now = time.GetUtcNow();
        foreach (var line in lines)
        {
            if (line.Entry is { } entry && announcer.Offer(entry, SpokenLine.Words(line), now, privateLine: frontIsPrivate) is { } utterance)
            {
                Say(utterance);
            }
        }

        ScheduleSummary();
    }

    /// <summary>
    /// Looks at the conversations as the list shows them: new lines of those not in front are read
    /// when they are for the user. A conversation seen for the first time is read from its start when
    /// it is a private one (opened by the line that is to be read), and from now on otherwise.
    /// </summary>
    public void Show(IReadOnlyList<ConversationItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var now = time.GetUtcNow();
        var front = items.FirstOrDefault(item => item.InFront)?.Conversation;
        foreach (var item in items)
        {
            var conversation = item.Conversation;
            bool isPrivate = conversation.Kind == ConversationKind.Private;
            bool seen = read.TryGetValue(conversation, out var mark);
            var changes = conversation.ReadChanges(seen ? mark : TranscriptMark.None);
            read[conversation] = changes.Mark;

            // What came while a conversation was in front was read through the view, the one just
            // sent to the back included.
            bool fresh = seen ? !changes.Restart && !ReferenceEquals(conversation, lastFront) : isPrivate;
            if (item.InFront || !fresh || announcer.Mode == ReadAloudMode.Off)
            {
                continue;
            }

            foreach (var entry in changes.Added)
            {
                var words = isPrivate ? "private message from " + TranscriptMarkup.Shown(entry.Sender) + ": " + TranscriptMarkup.Shown(entry.Text, endsLine: true) : EntryLook.PlainText(entry);
                if (announcer.Offer(entry, words, now, isPrivate, background: true) is { } utterance)
                {
                    Say(utterance);
                }
            }
        }

        frontIsPrivate = front?.Kind == ConversationKind.Private;
        lastFront = front;
        ScheduleSummary();
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        summaryTimer?.Dispose();
        if (speech is not null)
        {
            await speech.DisposeAsync().ConfigureAwait(false);
        }
    }

    private ReadAloudMode Effective() => Chosen ?? (readerRunning ? ReadAloudMode.MentionsAndNotices : ReadAloudMode.Off);

    private void Say(Utterance utterance)
    {
        if (!speechMade)
        {
            speechMade = true;
            speech = makeSpeech();
        }

        speech?.Speak(utterance);
    }

    private void ScheduleSummary()
    {
        if (announcer.SummaryDue is not { } due || summaryTimer is not null)
        {
            return;
        }

        var wait = due - time.GetUtcNow();
        summaryTimer = time.CreateTimer(_ => Dispatcher.UIThread.Post(SaySummary), null, wait < TimeSpan.Zero ? TimeSpan.Zero : wait, Timeout.InfiniteTimeSpan);
    }

    private void SaySummary()
    {
        summaryTimer?.Dispose();
        summaryTimer = null;
        if (announcer.Summary(time.GetUtcNow()) is { } summary)
        {
            Say(summary);
        }

        ScheduleSummary();
    }
}
