using System.Collections;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// The parameters of the line a <see cref="LineBytes"/> holds, each made a string on its first
/// read, so that a handler pays only for the parameters it reads. It shows the holder's current
/// line: read it while that line is handled. Thread: the one that owns the holder.
/// </summary>
internal sealed class LineParameters(LineBytes line) : IReadOnlyList<string>
{
    public int Count => line.Count;

    public string this[int index] => line.Parameter(index);

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < line.Count; i++)
        {
            yield return line.Parameter(i);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
