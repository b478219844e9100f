using Vimbrel.Session;

namespace Vimbrel.Tests.Session;

/// <summary>Entries for tests of the store: their text form is their text and a line break.</summary>
internal static class TestEntries
{
    public static TranscriptEntry Plain(string text, DateTimeOffset time = default, bool mentionsMe = false) =>
        new(time, EntryKind.Plain, "", text, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);

    public static TranscriptEntry Welcome(string text, DateTimeOffset time = default, bool mentionsMe = false) =>
        new(time, EntryKind.Welcome, "", text, mentionsMe ? EntryFlags.MentionsMe : EntryFlags.None);
}
