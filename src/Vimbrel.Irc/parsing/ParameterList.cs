using System.Collections;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// The parameters of one parsed line whose last one is long (the names of a names reply). It is
/// cut from the line only when first read as a string, since the handlers of
/// the longest lines walk it in place through <see cref="LastSpan"/> and a copy of it would be
/// garbage at once. Immutable to its readers: any thread.
/// </summary>
internal sealed class ParameterList : IReadOnlyList<string>
{
    private readonly string line;
    private readonly int lastStart;
    private readonly int lastLength;

    // All but the last are cut at parse time; the last slot stays null until it is read.
    private readonly string?[] items;

    public ParameterList(string line, string?[] items, int lastStart, int lastLength)
    {
        this.line = line;
        this.items = items;
        this.lastStart = lastStart;
        this.lastLength = lastLength;
    }

    public int Count => items.Length;

    /// <summary>The last parameter as a slice of the line, without a copy.</summary>
    public ReadOnlySpan<char> LastSpan => line.AsSpan(lastStart, lastLength);

    public string this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)items.Length, nameof(index));
            return items[index] ?? CutLast();
        }
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < items.Length; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Two threads reading it at once both see the string that was stored first.
    private string CutLast()
    {
        var last = line.Substring(lastStart, lastLength);
        return Interlocked.CompareExchange(ref items[^1], last, null) ?? last;
    }
}
