using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Templates;
using Avalonia.Input;
using Avalonia.Input.Platform;
using Avalonia.Interactivity;
using Avalonia.Media;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Vimbrel.Session;
using Key = Avalonia.Input.Key;

namespace Vimbrel.Desktop.Transcript;

/// <summary>
/// The transcript view: one row per transcript line (its time, then its wrapping text), realised
/// only while visible; appending adds only the new lines. While the user has not scrolled up, the
/// view keeps to the bottom; scrolled up, a "↓ N new" button counts what came in and takes the view
/// back. A drag selects across lines; links open with a click; Ctrl+F finds. The times, the
/// selection, the links, find and the marker each live in a type of their own, beside the lines the
/// view parsed, never in the session's text. UI thread.
/// </summary>
internal sealed partial class TranscriptView : Border, ITranscriptView
{
    // Space under the last line.
    private const double EndGap = 8;

    // Within this distance of where the view rests while following, the user counts as at the bottom.
    private const double BottomSlack = 4;

    private readonly IPreferences preferences;
    private readonly ILinkOpener links;
    private readonly ScrollViewer scroller;
    private readonly TranscriptItems items;
    private bool followBottom = true;

    // The offset the view last moved itself to, so its own moves are not taken for the user's.
    private double? followOffset;

    /// <summary>Makes an empty view that keeps its settings in <paramref name="preferences"/> and opens links through <paramref name="links"/>.</summary>
    public TranscriptView(IPreferences preferences, ILinkOpener links)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(links);
        this.preferences = preferences;
        this.links = links;
        Times.Shown = preferences.GetInt(PreferenceKeys.HideTranscriptTimes) == 0;
        Formatting.Shown = preferences.GetInt(PreferenceKeys.HideTranscriptFormatting) == 0;
        items = new TranscriptItems(() => new TranscriptRow(Times, Selection, Find, PlaceOf, Formatting))
        {
            ItemsSource = Document.Lines,
            ItemsPanel = new FuncTemplate<Panel?>(() => new TranscriptPanel(() => followBottom)),
            Padding = new Thickness(0, 6, 0, EndGap),

            // A ground, so a press between the words of a line still reaches the view.
            Background = Brushes.Transparent,
            Cursor = new Cursor(StandardCursorType.Ibeam),
        };
        scroller = new ScrollViewer
        {
            Content = items,
            HorizontalScrollBarVisibility = Avalonia.Controls.Primitives.ScrollBarVisibility.Disabled,
            VerticalScrollBarVisibility = Avalonia.Controls.Primitives.ScrollBarVisibility.Auto,
        };
        scroller.ScrollChanged += OnScrollChanged;
        scroller.LayoutUpdated += OnLaidOut;
        Marker = new NewLinesMarker(GoToNewest);
        FindBar = new FindBar(Search, () => MoveFind(back: true), () => MoveFind(back: false), CloseFind);
        // The find bar takes a row of its own above the lines, so it never hides the match it found.
        DroppedNotice = MakeDroppedNotice();
        var layout = new Grid { RowDefinitions = new RowDefinitions("Auto,*"), Children = { FindBar, scroller, Marker.Button, DroppedNotice } };
        Grid.SetRow(scroller, 1);
        Grid.SetRow(Marker.Button, 1);
        Grid.SetRow(DroppedNotice, 1);
        Child = layout;
        Focusable = true;
        ContextMenu = MakeMenu();
        Selection.Changed += RedrawRows;
        Find.Changed += RedrawRows;
        AttachPointer();
        NameForReaders();
        AddHandler(KeyDownEvent, OnCursorKey, RoutingStrategies.Tunnel);
        KeyDown += OnKeyDown;
    }

    /// <summary>The lines shown.</summary>
    internal TranscriptDocument Document { get; } = new();

    /// <summary>What the user has selected.</summary>
    internal TranscriptSelection Selection { get; } = new();

    /// <summary>The search of the find bar.</summary>
    internal TranscriptFind Find { get; } = new();

    /// <summary>How and whether the times show.</summary>
    internal TranscriptTimes Times { get; } = new();

    /// <summary>Whether the formatting people gave their text is drawn.</summary>
    internal TranscriptFormatting Formatting { get; } = new();

    /// <summary>The "↓ N new" button's state.</summary>
    internal NewLinesMarker Marker { get; }

    internal FindBar FindBar { get; }

    /// <summary>Whether the view keeps to the newest line.</summary>
    internal bool FollowsBottom => followBottom;

    /// <summary>
    /// True while the find bar has the keyboard: its Enter and Escape are its own then, not the
    /// chat screen's (which would send the typed line on Enter).
    /// </summary>
    internal bool HoldsKeyboard => (FindBar.IsVisible && FindBar.Query.IsFocused) || ReadsALine;

    /// <summary>The scrolling part, for tests that scroll like a user.</summary>
    internal ScrollViewer Scroller => scroller;

    /// <summary>The list of lines, for tests that look at what is realised.</summary>
    internal ItemsControl Items => items;

    /// <inheritdoc/>
    public void Show(TranscriptChanges changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        bool restart = changes.Restart || changes.FirstIndex != Document.FirstNumber + Document.Lines.Count;
        BeginOwnChange();
        if (restart)
        {
            ForgetAnchor();
            Selection.Clear();
            followBottom = true;
            Marker.Reset();
        }

        var added = Document.Apply(changes);
        if (!restart && !followBottom)
        {
            Marker.Add(added.Count);
            KeepAnchorAfterAppend();
        }

        if (!restart && added.Count > 0)
        {
            Appended?.Invoke(added);
        }
    }

    /// <summary>Raised when the menu's "Message" is chosen over a nickname, with the nickname as it came.</summary>
    internal event Action<string>? MessageRequested;

    // The nickname under the pointer when the menu was asked for, or null.
    private string? menuNickname;

    /// <summary>Raised after new lines were appended to what was shown (the mention notifications watch it).</summary>
    internal event Action<IReadOnlyList<TranscriptLine>>? Appended;

    /// <summary>
    /// Lets Ctrl+F open the find bar from anywhere in <paramref name="scope"/> (the chat panel), the
    /// input line included.
    /// </summary>
    public void AttachShortcuts(Control scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        scope.AddHandler(KeyDownEvent, (_, e) =>
        {
            if (e.Key == Key.F && e.KeyModifiers == KeyModifiers.Control && IsEffectivelyVisible)
            {
                OpenFind();
                e.Handled = true;
            }
        }, RoutingStrategies.Tunnel);
    }

    /// <summary>Puts the whole transcript on the clipboard as plain text, with times while they show.</summary>
    internal Task CopyAllAsync() => ToClipboardAsync(TranscriptSelection.All(Document, Times.ForCopy));

    /// <summary>Puts the selection on the clipboard as plain text, with times while they show; nothing when none.</summary>
    internal Task CopySelectionAsync() =>
        Selection.IsEmpty ? Task.CompletedTask : ToClipboardAsync(Selection.Text(Document, Times.ForCopy));

    /// <summary>Shows or hides the time column and remembers it.</summary>
    internal void ShowTimes(bool shown)
    {
        Times.Shown = shown;
        preferences.SetInt(PreferenceKeys.HideTranscriptTimes, shown ? 0 : 1);
        foreach (var row in Rows())
        {
            row.ApplyTimes();
        }
    }

    /// <summary>Draws or stops drawing the formatting people gave their text, and remembers it.</summary>
    internal void ShowFormatting(bool shown)
    {
        Formatting.Shown = shown;
        preferences.SetInt(PreferenceKeys.HideTranscriptFormatting, shown ? 0 : 1);
        foreach (var row in Rows())
        {
            row.Text.Rebuild();
        }
    }

    /// <summary>Goes to the newest line and follows new lines again.</summary>
    internal void GoToNewest()
    {
        followBottom = true;
        ForgetAnchor();
        Marker.Reset();
        var end = FollowOffset();
        followOffset = end;
        scroller.Offset = new Vector(scroller.Offset.X, end);
    }

    /// <summary>Opens the find bar with the keyboard in its field.</summary>
    internal void OpenFind()
    {
        // A selection under the matches would hide which one is the current.
        Selection.Clear();
        FindBar.IsVisible = true;
        FindBar.Query.Focus();
        FindBar.Query.SelectAll();
    }

    private void CloseFind()
    {
        FindBar.IsVisible = false;
        Find.Clear();
        Focus();
    }

    private void Search(string query)
    {
        FindBar.ShowFound(Find.Search(query, Document));
        BringMatchIntoView();
    }

    private void MoveFind(bool back)
    {
        FindBar.ShowFound(back ? Find.Next(Document) : Find.Previous(Document));
        BringMatchIntoView();
    }

    private void BringMatchIntoView()
    {
        if (Find.Current is not { } match || Document.LineNumbered(match.Line) is null)
        {
            return;
        }

        int index = Document.IndexOf(match.Line);
        items.ScrollIntoView(index);

        // Brought into view, the line sits at an edge; a third of the way down reads better, with
        // what led up to it above. A line already well inside the view stays where it is.
        if (items.ContainerFromIndex(index) is { } row && row.TranslatePoint(default, scroller) is { } top)
        {
            double height = scroller.Viewport.Height;
            bool atAnEdge = top.Y < row.Bounds.Height || top.Y > height - (2 * row.Bounds.Height);
            if (atAnEdge)
            {
                // No further down than where the view rests at the bottom.
                double wanted = Math.Clamp(scroller.Offset.Y + top.Y - (height / 3), 0, FollowOffset());
                if (Math.Abs(wanted - scroller.Offset.Y) >= 0.5)
                {
                    scroller.Offset = new Vector(scroller.Offset.X, wanted);
                }
            }
        }
    }

    private async Task ToClipboardAsync(string text)
    {
        if (TopLevel.GetTopLevel(this)?.Clipboard is { } clipboard)
        {
            await clipboard.SetTextAsync(text).ConfigureAwait(true);
        }
    }

    private void OnKeyDown(object? sender, KeyEventArgs e)
    {
        var control = e.KeyModifiers == KeyModifiers.Control;
        switch (e.Key)
        {
            case Key.C when control:
                _ = CopySelectionAsync();
                break;
            case Key.F when control:
                OpenFind();
                break;
            case Key.End when e.KeyModifiers == KeyModifiers.None:
                GoToNewest();
                break;
            case Key.Home when e.KeyModifiers == KeyModifiers.None:
                scroller.ScrollToHome();
                break;
            case Key.PageUp:
                scroller.PageUp();
                break;
            case Key.PageDown:
                scroller.PageDown();
                break;
            default:
                return;
        }

        e.Handled = true;
    }

    private void OnScrollChanged(object? sender, ScrollChangedEventArgs e)
    {
        var end = FollowOffset();
        var offset = scroller.Offset.Y;
        var ours = ownChange || (followOffset is { } set && Math.Abs(offset - set) < 0.5);
        if (e.OffsetDelta.Y != 0 && !ours)
        {
            // The user moved the view: following goes on only from the bottom. Growth alone, lines
            // dropped above, or the view's own moves, say nothing about where the user wants to be.
            bool follow = offset >= end - BottomSlack;
            if (follow != followBottom)
            {
                // The panel lays out from the newest line while the view follows, else around the view.
                followBottom = follow;
                items.ItemsPanelRoot?.InvalidateMeasure();
            }

            followOffset = null;
            UserMoved();
        }

        if (followBottom)
        {
            Marker.Reset();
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
    // a pixel short of the panel's end.
    private double FollowOffset() =>
        Math.Max(0, scroller.Extent.Height - scroller.Viewport.Height - EndGap - 1);

    private IEnumerable<TranscriptRow> Rows() =>
        items.GetRealizedContainers().OfType<TranscriptRow>();

    private void RedrawRows()
    {
        foreach (var row in Rows())
        {
            row.Text.InvalidateVisual();
        }
    }

    private ContextMenu MakeMenu()
    {
        var copy = new MenuItem { Header = "Copy", InputGesture = new KeyGesture(Key.C, KeyModifiers.Control) };
        copy.Click += async (_, _) => await CopySelectionAsync().ConfigureAwait(true);
        var copyAll = new MenuItem { Header = "Copy all" };
        copyAll.Click += async (_, _) => await CopyAllAsync().ConfigureAwait(true);
        var times = new MenuItem();
        times.Click += (_, _) => ShowTimes(!Times.Shown);
        var formatting = new MenuItem { Header = "Show formatting", ToggleType = MenuItemToggleType.CheckBox, IsChecked = Formatting.Shown };
        formatting.Click += (_, _) => ShowFormatting(!Formatting.Shown);
        var find = new MenuItem { Header = "Find", InputGesture = new KeyGesture(Key.F, KeyModifiers.Control) };
        find.Click += (_, _) => OpenFind();
        // Over a nickname, the menu starts with what can be done about that person.
        var whois = new MenuItem();
        whois.Click += (_, _) => NicknameClicked?.Invoke(menuNickname ?? "");
        var message = new MenuItem();
        message.Click += (_, _) => MessageRequested?.Invoke(menuNickname ?? "");
        var personSeparator = new Separator();
        var menu = new ContextMenu { Items = { whois, message, personSeparator, copy, copyAll, new Separator(), times, formatting, find } };
        AddHandler(ContextRequestedEvent, (_, e) =>
        {
            menuNickname = e.TryGetPosition(items, out var at) ? SenderAt(at) : null;
        }, RoutingStrategies.Tunnel);
        menu.Opening += (_, _) =>
        {
            bool person = !string.IsNullOrEmpty(menuNickname);
            whois.IsVisible = message.IsVisible = personSeparator.IsVisible = person;
            whois.Header = "Who is " + TranscriptMarkup.Shown(menuNickname ?? "");
            message.Header = "Message " + TranscriptMarkup.Shown(menuNickname ?? "");
            copy.IsEnabled = !Selection.IsEmpty;
            times.Header = Times.Shown ? "Hide times" : "Show times";
            formatting.IsChecked = Formatting.Shown;
        };
        times.Header = Times.Shown ? "Hide times" : "Show times";
        return menu;
    }
}
