namespace Vimbrel.Irc.Pool;

/// <summary>
/// A channel's topic: its text as the server sent it (formatting codes included), who set it and
/// when, each empty or null when the server did not say. Immutable; any thread.
/// </summary>
public sealed record ChannelTopic(string Text, string SetBy, DateTimeOffset? SetAt)
{
    /// <summary>No topic.</summary>
    public static ChannelTopic None { get; } = new(string.Empty, string.Empty, null);

    /// <summary>Whether there is a topic to show.</summary>
    public bool IsEmpty => Text.Length == 0;
}
