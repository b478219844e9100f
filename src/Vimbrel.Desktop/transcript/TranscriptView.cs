using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Templates;
using Avalonia.Input;
using Avalonia.Input.Platform;
using Avalonia.Media;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The transcript view: one selectable, wrapping line per transcript line, realised only while
/// visible. Appending adds only the new lines. While the user has not scrolled up, the view keeps to
/// the bottom; scrolling back to the bottom resumes that. A context menu copies the selection of a
/// line or the whole transcript. UI thread.
/// </summary>
internal sealed class TranscriptView : Border, IRichTextView
{
    // Within this distance of the end the user counts as at the bottom, so rounding never stops the follow.
    private const double BottomSlack = 4;

    private readonly ScrollViewer scroller;
    private readonly ItemsControl items;
    private bool followBottom = true;

    /// <summary>Makes an empty view. UI thread.</summary>
    public TranscriptView()
    {
        items = new ItemsControl
        {
            ItemsSource = Document.Lines,
            ItemsPanel = new FuncTemplate<Panel?>(() => new VirtualizingStackPanel()),
            ItemTemplate = new FuncDataTemplate<TranscriptLine>((_, _) => MakeLineBlock(), supportsRecycling: true),
            Padding = new Thickness(0, 6),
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
        KeepToBottom();
    }

    /// <inheritdoc/>
    public void AppendText(string richText)
    {
        Document.Append(richText);
        KeepToBottom();
    }

    /// <summary>Puts the whole transcript on the clipboard as plain text. UI thread.</summary>
    internal async Task CopyAllAsync()
    {
        if (TopLevel.GetTopLevel(this)?.Clipboard is { } clipboard)
        {
            await clipboard.SetTextAsync(Document.PlainText()).ConfigureAwait(true);
        }
    }

    private void KeepToBottom()
    {
        if (followBottom)
        {
            scroller.ScrollToEnd();
        }
    }

    private void OnScrollChanged(object? sender, ScrollChangedEventArgs e)
    {
        var atBottom = scroller.Offset.Y >= scroller.Extent.Height - scroller.Viewport.Height - BottomSlack;
        if (e.OffsetDelta.Y != 0)
        {
            // Only a move of the offset says where the user wants to be; growth alone does not.
            followBottom = atBottom;
        }
        else if (followBottom && !atBottom && (e.ExtentDelta.Y != 0 || e.ViewportDelta.Y != 0))
        {
            // New lines, or lines measured taller than estimated, pushed the end down: follow it.
            scroller.ScrollToEnd();
        }
    }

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
