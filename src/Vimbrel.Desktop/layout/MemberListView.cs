using System.Collections;
using Avalonia.Controls;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// Shows the chat screen's list of names in the member list box. The box reads the names through a
/// read-only list over them, never a copy, and makes rows only for those on screen, so showing a
/// list of a million names costs no more than a list of ten. UI thread.
/// </summary>
internal sealed class MemberListView(ListBox list) : IMemberListView
{
    private IReadOnlyList<string> shown = [];

    /// <summary>How many names are shown.</summary>
    public int Count => shown.Count;

    /// <inheritdoc/>
    public void ShowMembers(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count == 0 && shown.Count == 0)
        {
            return;
        }

        shown = names;

        // A new list object each time: the box takes it as a new source and starts again from the top.
        list.ItemsSource = names.Count == 0 ? null : new Names(names);
    }

    // The box indexes a non-generic list in place; any other sequence it would copy whole.
    private sealed class Names(IReadOnlyList<string> names) : IList
    {
        public int Count => names.Count;

        public bool IsFixedSize => true;

        public bool IsReadOnly => true;

        public bool IsSynchronized => false;

        public object SyncRoot => this;

        public object? this[int index]
        {
            get => names[index];
            set => throw new NotSupportedException();
        }

        public int Add(object? value) => throw new NotSupportedException();

        public void Clear() => throw new NotSupportedException();

        // The box asks where an item is when it is selected; a name may stand in the list twice,
        // and the first place is the one a search would find.
        public bool Contains(object? value) => IndexOf(value) >= 0;

        public int IndexOf(object? value)
        {
            if (value is not string name)
            {
                return -1;
            }

            for (int i = 0; i < names.Count; i++)
            {
                if (ReferenceEquals(names[i], name) || string.Equals(names[i], name, StringComparison.Ordinal))
                {
                    return i;
                }
            }

            return -1;
        }

        public void Insert(int index, object? value) => throw new NotSupportedException();

        public void Remove(object? value) => throw new NotSupportedException();

        public void RemoveAt(int index) => throw new NotSupportedException();

        public void CopyTo(Array array, int index)
        {
            for (int i = 0; i < names.Count; i++)
            {
                array.SetValue(names[i], index + i);
            }
        }

        public IEnumerator GetEnumerator()
        {
            for (int i = 0; i < names.Count; i++)
            {
                yield return names[i];
            }
        }
    }
}
