using System.Collections;
using System.Text;

namespace Vimbrel.Irc.Pool;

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

    /// <inheritdoc/>
    public int Count => names.Count;

    /// <inheritdoc/>
    public string this[int index] => names[index];

    /// <inheritdoc/>
    public IEnumerator<string> GetEnumerator() => names.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The most names that <see cref="ToString"/> lists. The text goes to the log once per names
    /// reply: it must say who is there in an ordinary room without costing memory in proportion
    /// to a room of a million users (whose whole list was twelve million characters).
    /// </summary>
    public const int MaxNamesInText = 100;

    /// <summary>The names joined by ", "; past <see cref="MaxNamesInText"/>, the first of them and
    /// "… and N more".</summary>
    public override string ToString()
    {
        if (Count <= MaxNamesInText)
        {
            return string.Join(", ", this);
        }

        var text = new StringBuilder();
        for (var i = 0; i < MaxNamesInText; i++)
        {
            text.Append(names[i]).Append(", ");
        }

        return text.Append("… and ").Append(Count - MaxNamesInText).Append(" more").ToString();
    }
}
