using System.Runtime.CompilerServices;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

/// <summary>
/// What a message event holds besides its sender and where its text lies: the target, the
/// server time, the bytes its text is kept in and, once read, the text as a string. Lines in a
/// row to one target at one time, whose texts went into one chunk, share one of these (a flood's
/// lines carry the same millisecond), so that each event is five words instead of seven; an event
/// whose text is read gets one of its own. Immutable; any thread.
/// </summary>
internal sealed class MessageParts(string target, long serverTimeTicks, byte[]? bytes, string? text)
{
    // The line has no time, or none that reads as one.
    private const long NoTime = -1;

    public string Target { get; } = target;

    public long ServerTimeTicks { get; } = serverTimeTicks;

    /// <summary>The chunk the text's bytes are in; null for a text given as a string.</summary>
    public byte[]? Bytes { get; } = bytes;

    /// <summary>The text as a string, once made; null while only its bytes are held.</summary>
    public string? Text { get; } = text;

    public DateTimeOffset? ServerTime => ServerTimeTicks == NoTime ? null : new DateTimeOffset(ServerTimeTicks, TimeSpan.Zero);

    // Inlined by hand: the ahead-of-time build called it once a line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long TicksOf(DateTimeOffset? time) => time?.UtcTicks ?? NoTime;

    /// <summary>
    /// These parts when they fit a line to <paramref name="target"/> at <paramref name="serverTime"/>
    /// whose text is <paramref name="text"/>; otherwise new ones. The same target is the same
    /// string (the client's short words come from its cache); an empty text fits any chunk.
    /// </summary>
    public static MessageParts For(MessageParts? last, string target, DateTimeOffset? serverTime, KeptText text)
    {
        long ticks = TicksOf(serverTime);
        if (last is not null && ReferenceEquals(last.Target, target) && last.ServerTimeTicks == ticks
            && last.Text is null && (text.Length == 0 || ReferenceEquals(last.Bytes, text.Bytes)))
        {
            return last;
        }

        return new MessageParts(target, ticks, text.Bytes, null);
    }
}
