using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Templates;
using Avalonia.Input;
using Avalonia.Input.Platform;
using Avalonia.Threading;
using Vimbrel.Platform;
using Vimbrel.Session;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The transcript view: one selectable, wrapping line per transcript line, realised only while
/// visible. Appending adds only the new lines. While the user has not scrolled up, the view keeps to
/// the bottom; scrolling back to the bottom resumes that. A context menu copies the selection of a
/// line or the whole transcript. UI thread.
/// </summary>
internal sealed class TranscriptView : Border, IRichTextView
{
    // Space under the last line.
    private const double EndGap = 8;

    // Within this distance of where the view rests while following, the user counts as at the bottom.
    private const double BottomSlack = 4;

    private readonly ScrollViewer scroller;
    private readonly ItemsControl items;
    private bool followBottom = true;

    // The offset the view last moved itself to, so its own moves are not taken for the user's.
    private double? followOffset;

    /// <summary>Makes an empty view. UI thread.</summary>
    public TranscriptView()
    {
        items = new ItemsControl
        {
            ItemsSource = Document.Lines,
            ItemsPanel = new FuncTemplate<Panel?>(() => new VirtualizingStackPanel()),
            ItemTemplate = new FuncDataTemplate<TranscriptLine>((_, _) => MakeLineBlock(), supportsRecycling: true),

            Padding = new Thickness(0, 6, 0, EndGap),
        };
        scroller = new ScrollViewer
        {
            Content = items,
            HorizontalScrollBarVisibility = Avalonia.Controls.Primitives.ScrollBarVisibility.Disabled,
            VerticalScrollBarVisibility = Avalonia.Controls.Primitives.ScrollBarVisibility.Auto,
        };
        scroller.ScrollChanged += OnScrollChanged;
        Child = scroller;
        ContextMenu = MakeMenu(null);
    }

    /// <summary>The lines shown. UI thread.</summary>
    internal TranscriptDocument Document { get; } = new();

    /// <summary>Whether the view keeps to the newest line. UI thread.</summary>
    internal bool FollowsBottom => followBottom;

    /// <summary>The scrolling part, for tests that scroll like a user. UI thread.</summary>
    internal ScrollViewer Scroller => scroller;

    /// <summary>The list of lines, for tests that look at what is realised. UI thread.</summary>
    internal ItemsControl Items => items;

    /// <inheritdoc/>
    public void SetText(string richText)
    {
        Document.Clear();
        followBottom = true;
        Document.Append(richText);
    }

    /// <inheritdoc/>
    public void AppendText(string richText) => Document.Append(richText);

    /// <inheritdoc/>
    public void SetText(string richText, IReadOnlyList<TranscriptLineInfo> lines)
    {
        Document.Clear();
        followBottom = true;
        Document.Append(richText, lines);
    }

    /// <inheritdoc/>
    public void AppendText(string richText, IReadOnlyList<TranscriptLineInfo> lines)
    {
        Document.Append(richText, lines);
        Appended?.Invoke(richText, lines);
    }

    /// <summary>Raised after new lines were appended, with their text and infos (the mention notifications watch it). UI thread.</summary>
    internal event Action<string, IReadOnlyList<TranscriptLineInfo>>? Appended;

    /// <summary>Puts the whole transcript on the clipboard as plain text. UI thread.</summary>
    internal async Task CopyAllAsync()
    {
        if (TopLevel.GetTopLevel(this)?.Clipboard is { } clipboard)
        {
            await clipboard.SetTextAsync(Document.PlainText()).ConfigureAwait(true);
        }
    }

    private void OnScrollChanged(object? sender, ScrollChangedEventArgs e)
    {
        var end = FollowOffset();
        var offset = scroller.Offset.Y;
        var ours = followOffset is { } set && Math.Abs(offset - set) < 0.5;
        if (e.OffsetDelta.Y != 0 && !ours)
        {
            // The user moved the view: following goes on only from the bottom. Growth alone, or
            // the view's own moves, say nothing about where the user wants to be.
            followBottom = offset >= end - BottomSlack;
            followOffset = null;
        }

        if (followBottom && Math.Abs(offset - end) >= 0.5)
        {
            // New lines were laid out, lines came out taller than estimated, or the view was
            // resized: follow the newest. Done after the lines are laid out, this only moves the
            // shown lines by the new ones' height.
            followOffset = end;
            scroller.Offset = new Vector(scroller.Offset.X, end);
        }
    }

    // Where the view rests while it follows: the newest line at the bottom, with the viewport ending
    // a pixel short of the panel's end. A viewport that reaches the end makes the panel take the
    // last line as its anchor and lay out every visible line afresh, in each frame with a new line.
    private double FollowOffset() =>
        Math.Max(0, scroller.Extent.Height - scroller.Viewport.Height - EndGap - 1);

    private Control MakeLineBlock()
    {
        var block = new TranscriptLineBlock();
        block.ContextFlyout = null;
        block.ContextMenu = MakeMenu(block);
        return block;
    }

    private ContextMenu MakeMenu(SelectableTextBlock? line)
    {
        var copyAll = new MenuItem { Header = "Copy all" };
        copyAll.Click += async (_, _) => await CopyAllAsync().ConfigureAwait(true);
        if (line is null)
        {
            return new ContextMenu { Items = { copyAll } };
        }

        var copy = new MenuItem { Header = "Copy", InputGesture = new KeyGesture(Avalonia.Input.Key.C, KeyModifiers.Control) };
        copy.Click += (_, _) => line.Copy();
        var menu = new ContextMenu { Items = { copy, copyAll } };
        menu.Opening += (_, _) => copy.IsEnabled = line.CanCopy;
        return menu;
    }
}
