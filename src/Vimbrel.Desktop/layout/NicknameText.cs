using Avalonia.Controls;
using Avalonia.Controls.Documents;
using Avalonia.Media.Immutable;
using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// A text block that shows one nickname with each of its invisible characters drawn as a mark in a
/// colour of its own (<see cref="NicknameMarks"/>), so that a lookalike of a name never passes for it
/// in the member list. As a text widget it holds the nickname exactly as the session gave it. UI thread.
/// </summary>
internal sealed class NicknameText(TextBlock block) : ITextWidget
{
    private static readonly ImmutableSolidColorBrush MarkBrush = new(Avalonia.Media.Color.FromUInt32(0xFF000000 | Transcript.EntryLook.Mark));

    private string nickname = "";

    /// <inheritdoc/>
    public string Text
    {
        get => nickname;
        set
        {
            nickname = value ?? "";
            Show(block, nickname);
        }
    }

    /// <summary>Puts <paramref name="nickname"/> into <paramref name="block"/>, its invisible characters as marks.</summary>
    public static void Show(TextBlock block, string nickname)
    {
        ArgumentNullException.ThrowIfNull(block);
        var marked = NicknameMarks.Mark(nickname);
        if (!marked.HasMarks)
        {
            block.Inlines?.Clear();
            block.Text = TranscriptMarkup.Shown(nickname);
            return;
        }

        var inlines = new InlineCollection();
        int at = 0;
        foreach (var mark in marked.Marks)
        {
            if (mark.Start > at)
            {
                inlines.Add(new Run(TranscriptMarkup.Shown(marked.Text[at..mark.Start])));
            }

            inlines.Add(new Run(marked.Text.Substring(mark.Start, mark.Length)) { Foreground = MarkBrush });
            at = mark.Start + mark.Length;
        }

        if (at < marked.Text.Length)
        {
            inlines.Add(new Run(TranscriptMarkup.Shown(marked.Text[at..])));
        }

        block.Inlines = inlines;
    }
}
