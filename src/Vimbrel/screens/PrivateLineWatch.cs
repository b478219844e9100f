using Vimbrel.Session;

namespace Vimbrel.Screens;

/// <summary>
/// The lines from the other person that came into each private conversation since the last look, for
/// the desktop's notifications: a look at a conversation whose revision has not moved costs one
/// compare. UI thread.
/// </summary>
internal sealed class PrivateLineWatch
{
    // The private conversations' revisions as last looked at.
    private readonly Dictionary<Conversation, TranscriptMark> marks = [];

    /// <summary>
    /// The other person's messages, actions and notices appended to <paramref name="person"/> since the
    /// last look at it (all it holds at the first look); empty when there are none.
    /// </summary>
    public IReadOnlyList<TranscriptEntry> NewLines(PrivateConversation person)
    {
        bool seen = marks.TryGetValue(person, out var mark);
        if (seen && person.Revision == mark.Revision)
        {
            return [];
        }

        var changes = person.ReadChanges(seen ? mark : TranscriptMark.None);
        marks[person] = changes.Mark;
        return changes.Added.Where(e => !e.IsOwn && e.Kind is EntryKind.Message or EntryKind.Action or EntryKind.Notice).ToList();
    }
}
