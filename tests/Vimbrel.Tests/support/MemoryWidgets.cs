using Vimbrel.Session;
using Vimbrel.Platform;

namespace Vimbrel.Tests.Support;

internal sealed class MemoryText(string text = "") : ITextWidget, ICopyableComponent
{
    public string Text { get; set; } = text;

    public object Copy() => new MemoryText(Text);
}

internal sealed class MemoryInput : IInputField
{
    public string Text { get; set; } = "";
}

/// <summary>A drop-down that keeps its selection within its entries, as the platform's does.</summary>
internal sealed class MemoryDropdown(int optionCount) : IDropdown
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
internal sealed class MemoryMemberList : IMemberListView
{
    public IReadOnlyList<string> Shown { get; private set; } = [];

    public int Shows { get; private set; }

    public void ShowMembers(IReadOnlyList<string> names)
    {
        Shown = names;
        Shows++;
    }
}

internal sealed class MemoryToggle : IToggle
{
    public bool IsOn { get; set; }
}

/// <summary>A transcript view that records every write, so tests see in which frames it was written.</summary>
internal sealed class MemoryRichText(string layoutText = "") : IRichTextView
{
    private readonly List<(bool Whole, string Text)> writes = [];

    public string Text { get; private set; } = layoutText;

    /// <summary>Every write in order: Whole is SetText, otherwise AppendText.</summary>
    public IReadOnlyList<(bool Whole, string Text)> Writes => writes;

    public void SetText(string richText)
    {
        writes.Add((true, richText));
        Text = richText;
    }

    public void AppendText(string richText)
    {
        writes.Add((false, richText));
        Text += richText;
    }

    /// <summary>The info of every line written, in order.</summary>
    public List<TranscriptLineInfo> Lines { get; } = [];

    public void SetText(string richText, IReadOnlyList<TranscriptLineInfo> lines)
    {
        SetText(richText);
        Lines.Clear();
        Lines.AddRange(lines);
    }

    public void AppendText(string richText, IReadOnlyList<TranscriptLineInfo> lines)
    {
        AppendText(richText);
        Lines.AddRange(lines);
    }
}
