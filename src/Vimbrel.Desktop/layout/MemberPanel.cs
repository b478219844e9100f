using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Layout;

/// <summary>
/// The member panel: a title over a scrolling, vertical container ("MemberPanel") of entries made
/// from the entry template ("MemberTextPrefab"), each a text widget with one nickname. UI thread.
/// </summary>
internal sealed class MemberPanel
{
    /// <summary>Builds the panel, hidden. UI thread.</summary>
    public MemberPanel()
    {
        Entries = new StackPanel { Spacing = 2, Margin = new Thickness(0, 4, 0, 12) };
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
                        Child = Controls.Text("People in the room", 13, FontWeight.SemiBold, Palette.MutedText),
                    }),
                    new ScrollViewer { Content = Entries },
                },
            },
        };
        Avalonia.Automation.AutomationProperties.SetName(Root, "People in the room");
        Template = new ScreenTemplate("MemberTextPrefab", MakeEntry);
    }

    /// <summary>The member panel's control. UI thread.</summary>
    public Control Root { get; }

    /// <summary>The entries' container control. UI thread.</summary>
    public StackPanel Entries { get; }

    /// <summary>The member panel's object ("MemberPanelObj"). UI thread.</summary>
    public ScreenNode Node { get; private set; } = null!;

    /// <summary>The entries' container object ("MemberPanel"). UI thread.</summary>
    public ScreenNode Container { get; private set; } = null!;

    /// <summary>The entry template. UI thread.</summary>
    public ScreenTemplate Template { get; }

    /// <summary>Hangs the panel's objects under <paramref name="parent"/>. UI thread.</summary>
    public void AttachTo(ScreenNode parent)
    {
        Node = parent.Adopt(new ScreenNode("MemberPanelObj", Root));
        Container = Node.Adopt(new ScreenNode("MemberPanel", Entries) { ChildHost = Entries });
    }

    private static ScreenNode MakeEntry()
    {
        var label = Accessibility.TextScale.Sized(new TextBlock { Foreground = Palette.Text, TextTrimming = TextTrimming.CharacterEllipsis }, 15);
        var entry = new Border { Padding = new Thickness(16, 6), Child = label };
        var node = new ScreenNode("MemberText", entry);
        node.Add<ITextWidget>(new TextBlockWidget(label));
        return node;
    }

    private static T DockTop<T>(T control)
        where T : Control
    {
        DockPanel.SetDock(control, Dock.Top);
        return control;
    }
}
