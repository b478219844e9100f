using System.Buffers.Binary;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

/// <summary>
/// A command's handler (or none) beside the command's bytes as a line wrote them, packed into two
/// words, so that the next line can be matched to it by comparing them. Immutable; any thread.
/// </summary>
internal sealed class CommandHandler
{
    private const int MaxLength = 16;

    private readonly ulong low;
    private readonly ulong high;
    private readonly int length;

    private CommandHandler(ulong low, ulong high, int length, Action<IrcMessage>? handle)
    {
        this.low = low;
        this.high = high;
        this.length = length;
        Handle = handle;
    }

    /// <summary>The handler of the command; null for a command nothing handles.</summary>
    public Action<IrcMessage>? Handle { get; }

    /// <summary>The pair for this command, or null for one too long to pack.</summary>
    public static CommandHandler? For(ReadOnlySpan<byte> command, Action<IrcMessage>? handle) =>
        command.Length > MaxLength ? null : new(Word(command, 0), Word(command, 8), command.Length, handle);

    /// <summary>Whether <paramref name="command"/> is this command, byte for byte.</summary>
    public bool Names(ReadOnlySpan<byte> command) =>
        command.Length == length && Word(command, 0) == low && Word(command, 8) == high;

    // Bytes from start on, up to eight, little-endian; zero past the end. A short command is read
    // in pieces of four, two and one bytes rather than through a zeroed copy: every line's command
    // is packed, and most are shorter than eight bytes.
    private static ulong Word(ReadOnlySpan<byte> command, int start)
    {
        if (command.Length >= start + 8)
        {
            return BinaryPrimitives.ReadUInt64LittleEndian(command[start..]);
        }

        var rest = command.Length > start ? command[start..] : default;
        ulong word = 0;
        int shift = 0;
        if (rest.Length >= 4)
        {
            word = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            rest = rest[4..];
            shift = 32;
        }

        if (rest.Length >= 2)
        {
            word |= (ulong)BinaryPrimitives.ReadUInt16LittleEndian(rest) << shift;
            rest = rest[2..];
            shift += 16;
        }

        if (!rest.IsEmpty)
        {
            word |= (ulong)rest[0] << shift;
        }

        return word;
    }
}
