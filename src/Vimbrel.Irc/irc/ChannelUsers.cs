using System.Collections;

namespace Vimbrel.Irc;

/// <summary>
/// The nicknames present in one channel, in the order the client learned of them, exact text.
/// Changed and read on the reading thread; a handler that wants them elsewhere takes a copy.
/// </summary>
public sealed class ChannelUsers : IReadOnlyCollection<string>
{
    private readonly OrderedNameMap<string> names = new();

    internal ChannelUsers()
    {
    }

    /// <summary>The number of nicknames. Reading thread.</summary>
    public int Count => names.Count;

    /// <summary>Whether the nickname is present (exact text). Reading thread.</summary>
    public bool Contains(string nickname) => names.Contains(nickname);

    /// <summary>The nicknames in order. Reading thread.</summary>
    public IEnumerator<string> GetEnumerator() => names.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The nicknames joined by ", ". Reading thread.</summary>
    public override string ToString() => string.Join(", ", names.Values);

    internal void Add(string nickname) => names.TryAdd(nickname, nickname);

    internal void Remove(string nickname) => names.Remove(nickname, out _);

    internal void Rename(string oldNickname, string newNickname)
    {
        if (names.Contains(newNickname))
        {
            names.Remove(newNickname, out _);
        }

        names.Rename(oldNickname, newNickname, newNickname);
    }
}
