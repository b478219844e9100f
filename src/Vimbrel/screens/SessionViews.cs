using Vimbrel.Session;

namespace Vimbrel.Screens;

// The views that show the session's own values: the screens feed them and the desktop implements
// them. They sit here rather than with the platform's widgets, which know nothing of the session.

/// <summary>
/// The view of a conversation's transcript. It draws the entries themselves, in its own palette;
/// nicknames and texts show literally. UI thread.
/// </summary>
public interface ITranscriptView
{
    /// <summary>
    /// Shows what changed: on a restart the entries of <paramref name="changes"/> alone; otherwise
    /// it drops its entries before the first one still held, puts in the replaced ones and appends
    /// the new ones.
    /// </summary>
    void Show(TranscriptChanges changes);
}

/// <summary>One conversation as a list shows it. Immutable; any thread.</summary>
/// <param name="Conversation">The conversation itself, handed back when the user picks it.</param>
/// <param name="Title">Its name: the room, the person, the server.</param>
/// <param name="UnreadCount">Lines from others not seen yet.</param>
/// <param name="HasMention">Whether one of those was for the user.</param>
/// <param name="InFront">Whether it is the one shown.</param>
public sealed record ConversationItem(Conversation Conversation, string Title, int UnreadCount, bool HasMention, bool InFront);

/// <summary>Where the conversations are listed (a column, or a switcher in the header). UI thread.</summary>
public interface IConversationList
{
    /// <summary>Shows <paramref name="items"/> in order, in place of what was listed.</summary>
    void Show(IReadOnlyList<ConversationItem> items);
}

/// <summary>The card about one person. UI thread.</summary>
public interface IPersonCard
{
    /// <summary>Shows the card with <paramref name="facts"/>, or updates it.</summary>
    void Show(WhoisFacts facts);

    /// <summary>Takes the card off the screen; the next <see cref="Show"/> brings it back.</summary>
    void Hide();
}
