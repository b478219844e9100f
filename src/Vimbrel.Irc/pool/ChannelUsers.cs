using System.Collections;

namespace Vimbrel.Irc;

/// <summary>
/// The nicknames that one names reply of a channel listed, status symbols removed, in the server's
/// order. Never changed once the reply has ended, so any thread may read it.
/// </summary>
public sealed class ChannelUsers : IReadOnlyList<string>
{
    private readonly ChunkedList<string> names;

    internal ChannelUsers(ChunkedList<string> names)
    {
        this.names = names;
    }

    internal static ChannelUsers None { get; } = new(new ChunkedList<string>());

    /// <summary>The number of names. Thread: any.</summary>
    public int Count => names.Count;

    /// <summary>The name at a position. Thread: any.</summary>
    public string this[int index] => names[index];

    /// <summary>The names in order. Thread: any.</summary>
    public IEnumerator<string> GetEnumerator() => names.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The names joined by ", ". Thread: any.</summary>
    public override string ToString() => string.Join(", ", this);
}
