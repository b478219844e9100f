using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Controls.Templates;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Media;
using Avalonia.Styling;
using Vimbrel.Desktop.Look;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Platform;
using Vimbrel.Screens;
using Key = Avalonia.Input.Key;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The member panel: a title and a filter box over the member list ("MemberPanel"), a list box that
/// makes rows from the entry template ("MemberTextPrefab") only for the names on screen and reuses
/// them as it scrolls. The list is a real list to the keyboard and to assistive technology: each row
/// is an item that takes the focus, and Up, Down, Home, End, Page Up and Page Down move through it;
/// Down in the filter box goes to the first name. UI thread.
/// </summary>
internal sealed class MemberPanel
{
    /// <summary>Builds the panel, hidden, with its filter box bound to <paramref name="chat"/>.</summary>
    public MemberPanel(ChatManager chat)
    {
        ArgumentNullException.ThrowIfNull(chat);
        Template = new ScreenTemplate("MemberTextPrefab", MakeEntry);
        Filter = new Accessibility.LeafTextBox
        {
            PlaceholderText = "Find a member",
            Margin = new Thickness(16, 4, 16, 4),
            AcceptsReturn = false,
        };
        Filter.TextChanged += (_, _) => chat.FilterMembers();
        List = new Accessibility.LeafListBox
        {
            Margin = new Thickness(0, 4, 0, 12),
            Background = Brushes.Transparent,
            ItemTemplate = new FuncDataTemplate<string>((_, _) => MakeRow(), supportsRecycling: true),
        };
        Filter.AddHandler(InputElement.KeyDownEvent, OnFilterKeyDown, RoutingStrategies.Tunnel);
        List.AddHandler(InputElement.KeyDownEvent, OnListKeyDown, RoutingStrategies.Tunnel);

        // The entry template brings its own padding; the item's own would double it.
        List.Styles.Add(new Style(x => x.OfType<ListBoxItem>())
        {
            Setters = { new Setter(TemplatedControl.PaddingProperty, new Thickness(0)) },
        });
        View = new MemberListView(List);
        Root = new Accessibility.AccessibleGroup(Avalonia.Automation.Peers.AutomationControlType.Group)
        {
            Background = Palette.Ground,
            IsVisible = false,
            Child = new DockPanel
            {
                Children =
                {
                    DockTop(new Border
                    {
                        Padding = new Thickness(16, 12, 16, 4),
                        Child = Accessibility.AccessibleTree.Decoration(PanelControls.Text("People in the room", 13, FontWeight.SemiBold, Palette.MutedText)),
                    }),
                    DockTop(Filter),
                    List,
                },
            },
        };
        Avalonia.Automation.AutomationProperties.SetName(Root, "People in the room");
        Avalonia.Automation.AutomationProperties.SetName(Filter, "Find a member");
        Avalonia.Automation.AutomationProperties.SetName(List, "Members");
    }

    /// <summary>The member panel's control.</summary>
    public Control Root { get; }

    public TextBox Filter { get; }

    /// <summary>The control that shows the names as rows ("Members" to a screen reader); <see cref="View"/> fills it.</summary>
    public ListBox List { get; }

    /// <summary>The list as the chat screen shows names in it.</summary>
    public MemberListView View { get; }

    /// <summary>The member panel's object ("MemberPanelObj").</summary>
    public ScreenNode Node { get; private set; } = null!;

    /// <summary>The list's object ("MemberPanel").</summary>
    public ScreenNode Container { get; private set; } = null!;

    /// <summary>The filter box as an input field.</summary>
    public IInputField FilterField { get; private set; } = null!;

    /// <summary>The entry template the rows are made from.</summary>
    public ScreenTemplate Template { get; }

    /// <summary>Hangs the panel's objects under <paramref name="parent"/>.</summary>
    public void AttachTo(ScreenNode parent)
    {
        Node = parent.Adopt(new ScreenNode("MemberPanelObj", Root));
        Container = Node.Adopt(new ScreenNode("MemberPanel", List));
        Container.Add<IMemberListView>(View);
        FilterField = Node.Adopt(new ScreenNode("MemberFilterBox", Filter)).Add<IInputField>(new TextBoxField(Filter));
    }

    private static ScreenNode MakeEntry()
    {
        var label = Accessibility.TextScale.Sized(new TextBlock { Foreground = Palette.Text, TextTrimming = TextTrimming.CharacterEllipsis }, 15);
        var entry = new Border { Padding = new Thickness(16, 6), Child = label };
        var node = new ScreenNode("MemberText", entry);
        node.Add<ITextWidget>(new NicknameText(label));
        return node;
    }

    // A row is a copy of the entry template whose text follows the name the list gives it, so the
    // list can hand the same row a new name as it scrolls.
    private Control MakeRow()
    {
        var node = Template.Build();
        var text = node.Require<ITextWidget>();
        var row = node.Control!;
        row.DataContextChanged += (_, _) => text.Text = row.DataContext as string ?? string.Empty;
        return row;
    }

    private void OnFilterKeyDown(object? sender, KeyEventArgs e)
    {
        if (e.Key == Key.Down && e.KeyModifiers == KeyModifiers.None && View.Count > 0)
        {
            GoTo(0);
            e.Handled = true;
        }
    }

    // The list box moves one item at a time and to either end; a page is a screenful of rows,
    // keeping the focus on the row it lands on.
    private void OnListKeyDown(object? sender, KeyEventArgs e)
    {
        if (e.Key is not (Key.PageDown or Key.PageUp) || e.KeyModifiers != KeyModifiers.None || View.Count == 0)
        {
            return;
        }

        double rowHeight = List.GetRealizedContainers().Select(row => row.Bounds.Height).DefaultIfEmpty(0).Max();
        int page = rowHeight > 0 ? Math.Max(1, (int)(List.Bounds.Height / rowHeight) - 1) : 1;
        int from = Math.Max(List.SelectedIndex, 0);
        int to = Math.Clamp(e.Key == Key.PageDown ? from + page : from - page, 0, View.Count - 1);
        GoTo(to);
        e.Handled = true;
    }

    private void GoTo(int index)
    {
        List.SelectedIndex = index;
        List.ScrollIntoView(index);
        List.UpdateLayout();
        List.ContainerFromIndex(index)?.Focus(NavigationMethod.Directional);
    }

    private static T DockTop<T>(T control)
        where T : Control
    {
        DockPanel.SetDock(control, Dock.Top);
        return control;
    }
}
