using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

/// <summary>
/// A command's handler (or none) beside the command's bytes as a line wrote them, so that the next
/// line can be matched to it by comparing a few bytes: a flood names one command line after line.
/// Immutable; any thread.
/// </summary>
internal sealed class CommandHandler
{
    // Commands are words of a few letters or three digits; a longer one takes the table's lookup
    // each time rather than be remembered.
    private const int MaxLength = 16;

    private readonly byte[] command;

    private CommandHandler(byte[] command, Action<IrcMessage>? handle)
    {
        this.command = command;
        Handle = handle;
    }

    /// <summary>The handler of the command; null for a command nothing handles.</summary>
    public Action<IrcMessage>? Handle { get; }

    /// <summary>The pair for this command, or null for one too long to remember.</summary>
    public static CommandHandler? For(ReadOnlySpan<byte> command, Action<IrcMessage>? handle) =>
        command.Length > MaxLength ? null : new(command.ToArray(), handle);

    /// <summary>Whether <paramref name="command"/> is this command, byte for byte.</summary>
    public bool Names(ReadOnlySpan<byte> command) => command.SequenceEqual(this.command);
}
