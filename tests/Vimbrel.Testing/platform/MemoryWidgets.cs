using Vimbrel.Platform;
using Vimbrel.Screens;
using Vimbrel.Session;

namespace Vimbrel.Testing.Platform;

public sealed class MemoryText(string text = "") : ITextWidget, ICopyableComponent
{
    public string Text { get; set; } = text;

    public object Copy() => new MemoryText(Text);
}

public sealed class MemoryInput : IInputField
{
    public string Text { get; set; } = "";
}

/// <summary>A drop-down that keeps its selection within its entries, as the platform's does.</summary>
public sealed class MemoryDropdown(int optionCount) : IDropdown
{
    private int value;

    public int OptionCount { get; } = optionCount;

    public int Value
    {
        get => value;
        set
        {
            if (OptionCount > 0)
            {
                this.value = Math.Clamp(value, 0, OptionCount - 1);
            }
        }
    }
}

/// <summary>A member list view that keeps the list it was last given and counts how often it was given one.</summary>
public sealed class MemoryMemberList : IMemberListView
{
    public IReadOnlyList<string> Shown { get; private set; } = [];

    public int Shows { get; private set; }

    public void ShowMembers(IReadOnlyList<string> names)
    {
        Shown = names;
        Shows++;
    }
}

public sealed class MemoryToggle : IToggle
{
    public bool IsOn { get; set; }
}

/// <summary>
/// A transcript view that records every write, so tests see in which frames it was written. It keeps
/// the entries it was shown and, for assertions on the room's text, their text form.
/// </summary>
public sealed class MemoryRichText(string layoutText = "") : ITranscriptView
{
    private readonly List<(bool Whole, string Text)> writes = [];
    private readonly List<TranscriptEntry> entries = [];
    private long firstNumber;
    private bool shown;

    /// <summary>The text form of the entries shown; the layout's text before the first write.</summary>
    public string Text => shown ? string.Concat(entries.Select(EntryMarkup.Of)) : layoutText;

    /// <summary>Every write in order: Whole for a restart, with the text form of the entries it added.</summary>
    public IReadOnlyList<(bool Whole, string Text)> Writes => writes;

    /// <summary>The entries shown, oldest first.</summary>
    public IReadOnlyList<TranscriptEntry> Entries => entries;

    /// <summary>The info of every line shown, in order (the welcome line has two).</summary>
    public List<TranscriptLineInfo> Lines => [.. entries.SelectMany(entry => Enumerable.Repeat(new TranscriptLineInfo(entry.Time, entry.MentionsMe), EntryMarkup.LineBreaks(entry.Kind)))];

    public void Show(TranscriptChanges changes)
    {
        shown = true;
        if (changes.Restart || changes.FirstIndex != firstNumber + entries.Count)
        {
            entries.Clear();
            firstNumber = changes.FirstIndex;
        }
        else
        {
            int drop = (int)Math.Min(entries.Count, changes.FirstHeld - firstNumber);
            entries.RemoveRange(0, Math.Max(0, drop));
            firstNumber += Math.Max(0, drop);
            foreach (var replaced in changes.Replaced)
            {
                entries[(int)(replaced.Handle.Index - firstNumber)] = replaced.Entry;
            }
        }

        entries.AddRange(changes.Added);
        writes.Add((changes.Restart, string.Concat(changes.Added.Select(EntryMarkup.Of))));
    }
}

/// <summary>A conversation list that keeps what it was shown last.</summary>
public sealed class MemoryConversationList : IConversationList
{
    public IReadOnlyList<ConversationItem> Items { get; private set; } = [];

    public void Show(IReadOnlyList<ConversationItem> items) => Items = items;
}

/// <summary>A card that keeps what it shows, or null while hidden.</summary>
public sealed class MemoryPersonCard : IPersonCard
{
    public WhoisFacts? Shown { get; private set; }

    public void Show(WhoisFacts facts) => Shown = facts;

    public void Hide() => Shown = null;
}
