/*
 * Covers the tree of ScreenNode objects that stands between game code and Avalonia controls:
 * copying templates, destroying copies, switching visibility, and finding nodes and components.
 * Some tests use the app's real layout through WindowHarness, others build small trees by hand.
 * Changes made through nodes or widgets are checked on the controls beneath them. The last tests
 * cover the drop-down wrapper, which keeps its selection in range.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Vimbrel.Desktop.Runtime;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Runtime;

public sealed class ScreenObjectTests
{
    [AvaloniaFact]
    public void Copies_of_a_template_go_last_under_the_container_and_destroying_removes_their_controls()
    {
        using var app = new WindowHarness().Show();
        var entries = new StackPanel();
        // ChildHost names the panel that receives the controls of child nodes, which is why the
        // copies can be looked for in entries.Children below.
        var container = new ScreenTree().Root.Adopt(new ScreenNode("Entries", entries) { ChildHost = entries });
        var template = app.Layout.ChatPanel.Members.Template;

        var first = container.Instantiate(template);
        var second = container.Instantiate(template);
        first.GetComponent<ITextWidget>()!.Text = "ana";
        second.GetComponent<ITextWidget>()!.Text = "bo";

        Assert.Equal([first, second], container.Children);
        // Reading the text from the controls themselves proves that each copy has its own
        // TextBlock and that the panel's order matches the node order.
        Assert.Equal(["ana", "bo"], entries.Children.Select(c => ((TextBlock)((Border)c).Child!).Text));

        // Destroy takes the node out of container.Children, so the loop walks a copy of the list.
        foreach (var child in container.Children.ToArray())
        {
            child.Destroy();
        }

        Assert.Empty(container.Children);
        Assert.Empty(entries.Children);
    }

    [AvaloniaFact]
    public void Showing_and_hiding_switch_the_controls_visibility()
    {
        using var app = new WindowHarness().Show();
        var panel = app.Platform.Screen.Find("RatePanelObj")!;

        panel.SetActive(true);
        Assert.True(panel.IsActive);
        Assert.True(app.Layout.Rate.Root.IsVisible);
        panel.SetActive(false);
        Assert.False(app.Layout.Rate.Root.IsVisible);
    }

    [AvaloniaFact]
    public void Find_reaches_objects_of_hidden_panels_and_takes_the_first_in_layout_order()
    {
        // The first "Twin" sits inside a hidden panel and the second directly under the root; the
        // hidden one comes first in layout order and wins. The lookup is case-sensitive, so "twin"
        // finds nothing.
        var tree = new ScreenTree();
        var hidden = tree.Root.Adopt(new ScreenNode("Panel", new Border { IsVisible = false }));
        var first = hidden.Adopt(new ScreenNode("Twin", new Border()));
        tree.Root.Adopt(new ScreenNode("Twin", new Border()));

        Assert.Same(first, tree.Find("Twin"));
        Assert.Null(tree.Find("twin"));
    }

    [AvaloniaFact]
    public void A_widget_is_found_on_a_part_of_the_object_but_a_behaviour_only_on_the_object_itself()
    {
        var parent = new ScreenNode("Parent", new Border());
        var part = parent.Adopt(new ScreenNode("Part", new TextBlock()));
        var widget = part.Add<ITextWidget>(new TextBlockWidget(new TextBlock()));
        part.Add(new LoneBehaviour(new TestPlatform()));

        // The parent has no text widget of its own, so the search goes down to the part, while the
        // same call for a behaviour stops at the parent and gives null.
        Assert.Same(widget, parent.GetComponent<ITextWidget>());
        Assert.Null(parent.GetComponent<LoneBehaviour>());
        Assert.NotNull(part.GetComponent<LoneBehaviour>());
    }

    /// <summary>
    /// Six entries give the valid indices 0 to 5, so 99 is brought down to 5 and -2 up to 0.
    /// </summary>
    [AvaloniaTheory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(99, 5)]
    [InlineData(-2, 0)]
    public void The_drop_down_keeps_its_selection_within_its_entries(int asked, int selected)
    {
        var box = new ComboBox { ItemsSource = new[] { "a", "b", "c", "d", "e", "f" } };
        var dropdown = new ComboBoxDropdown(box) { Value = asked };
        Assert.Equal(selected, dropdown.Value);
        Assert.Equal(6, dropdown.OptionCount);
    }

    [AvaloniaFact]
    public void A_drop_down_without_entries_keeps_its_selection()
    {
        // With no entries there is no valid index to clamp 4 to, and Value reads 0 rather than a
        // negative number.
        var dropdown = new ComboBoxDropdown(new ComboBox()) { Value = 4 };
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(0, dropdown.OptionCount);
    }

    /// <summary>
    /// Overrides nothing; it exists to give the component lookup a behaviour type to search for.
    /// </summary>
    private sealed class LoneBehaviour(IPlatform platform) : Behaviour(platform);
}
