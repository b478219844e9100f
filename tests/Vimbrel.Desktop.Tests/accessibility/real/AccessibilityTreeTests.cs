using Xunit;
using Node = Vimbrel.Desktop.Tests.Accessibility.Real.AtSpiSession.Node;

namespace Vimbrel.Desktop.Tests.Accessibility.Real;

/// <summary>
/// The app as a screen reader user meets it, in the real window through the desktop's accessibility
/// bus: the names and roles of each screen, the whole way from the login to the room and back by
/// keys alone with the focused node after each step, and a new line read aloud.
/// </summary>
public sealed class AccessibilityTreeTests
{
    private readonly ITestOutputHelper output = TestContext.Current.TestOutputHelper!;

    [Fact]
    public async Task Every_screen_reads_by_name_and_role_and_the_room_is_used_by_keys_alone_with_lines_read_aloud()
    {
        await using var session = await AtSpiSession.StartAsync(output);

        // The rating prompt comes 3 s after the start and the full-screen ad 10 s after it, each with
        // the keyboard in it; on a busy machine the first frame can come after both are due. Each
        // is read and closed with Escape, the ad first when both show, as it lies over everything.
        bool promptSeen = false, adSeen = false;
        while (!promptSeen || !adSeen)
        {
            var tree = await session.WaitForNodeAsync("rating prompt or ad", n => (!promptSeen && n is { Role: "panel", Name: "Enjoying Vimbrel?" }) || (!adSeen && n is { Role: "push button", Name: "Close ad" }));
            if (!adSeen && tree.Any(n => n is { Role: "push button", Name: "Close ad" }))
            {
                Dump("ad", tree);
                Assert.True(tree.Count(n => n.Role == "panel" && n.Name.StartsWith("Ad: ", StringComparison.Ordinal)) >= 2, "The ad's card and the banner are named as ads.");
                await session.WaitForFocusAsync("the ad's close button", n => n is { Role: "push button", Name: "Close ad" });
                await session.KeysAsync("Escape");
                adSeen = true;
            }
            else
            {
                Dump("prompt", tree);
                Assert.Contains(tree, n => n is { Role: "push button", Name: "Rate Vimbrel" });
                await session.WaitForFocusAsync("the prompt's toggle", n => n is { Role: "check box", Name: "Don't ask me again" });
                await session.KeysAsync("Escape");
                promptSeen = true;
            }
        }

        // Each gave the focus back to what had it; with both closed, that is the name field.
        await session.WaitForFocusAsync("the name field again", n => n is { Role: "entry", Name: "Nickname" });

        // The login panel: its fields by their labels, no layout panels or spacers in the way.
        var login = await session.WaitForNodeAsync("banner", n => n.Role == "panel" && n.Name.StartsWith("Ad: ", StringComparison.Ordinal));
        Dump("login", login);
        Assert.Contains(login, n => n is { Role: "heading", Name: "Vimbrel" });
        Assert.Contains(login, n => n is { Role: "entry", Name: "Nickname" });
        Assert.Contains(login, n => n is { Role: "combo box", Name: "Room" });
        Assert.Contains(login, n => n is { Role: "push button", Name: "Join room" });

        // Join with Return; the cursor is in the input line of the room.
        await session.KeysAsync("Return");
        await session.WaitForFocusAsync("the message input", n => n is { Role: "entry", Name: "Message" });
        var chat = await session.WaitForNodeAsync("online count in the header", n => n.Role == "header" && n.Name.Contains("online", StringComparison.Ordinal));
        Dump("chat", chat);
        Assert.Contains(chat, n => n is { Role: "list", Name: "Messages" });
        Assert.Contains(chat, n => n.Role == "list item" && n.Name.EndsWith("Welcome to the room, please be respectful.", StringComparison.Ordinal));
        Assert.Contains(chat, n => n is { Role: "push button", Name: "Members" });
        Assert.Contains(chat, n => n is { Role: "push button", Name: "Back to the rooms" }); // not "‹", which a reader spells out

        // Send a line; it shows as a line of the list and the cursor stays in the input.
        await session.TypeAsync("hello from the keyboard");
        await session.KeysAsync("Return");
        await session.WaitForNodeAsync("the sent line", n => n.Role == "list item" && n.Name.EndsWith(": hello from the keyboard", StringComparison.Ordinal));
        await session.WaitForFocusAsync("the input after sending", n => n is { Role: "entry", Name: "Message" });

        // Read back: Shift+Tab reaches the transcript, Up reads its newest line with its place in the list.
        await session.KeysAsync("shift+Tab");
        await session.WaitForFocusAsync("the transcript", n => n is { Role: "list", Name: "Messages" });
        await session.KeysAsync("Up");
        var newest = await session.WaitForFocusAsync("the newest line", n => n.Role == "list item" && n.Name.EndsWith(": hello from the keyboard", StringComparison.Ordinal));
        Assert.NotNull(newest.Size);
        Assert.Equal(newest.Size, newest.Position); // the newest line is the list's last
        await session.KeysAsync("Home");
        await session.WaitForFocusAsync("the first line", n => n.Role == "list item" && n.Name.EndsWith("Welcome to the room, please be respectful.", StringComparison.Ordinal));
        await session.KeysAsync("Tab");
        await session.WaitForFocusAsync("the input line after the transcript", n => n is { Role: "entry", Name: "Message" });

        // The member list and back.
        await session.KeysAsync("ctrl+m");
        var members = await session.WaitForNodeAsync("member list", n => n is { Role: "panel", Name: "People in the room" });
        Dump("members", members);
        Assert.Contains(members, n => n is { Role: "list", Name: "Members" });
        Assert.Contains(members, n => n.Role == "list item" && n.Name.StartsWith("Guest", StringComparison.Ordinal));
        Assert.Contains(members, n => n is { Role: "entry", Name: "Find a member" });
        await session.WaitForFocusAsync("the member filter", n => n is { Role: "entry", Name: "Find a member" });
        Assert.DoesNotContain(members, n => n is { Role: "entry", Name: "Message" }); // covered by the list
        await session.KeysAsync("Escape");
        await session.WaitForFocusAsync("the input line after the member list", n => n is { Role: "entry", Name: "Message" });

        // The connection is lost: the notice is read aloud through the speech service.
        await session.StopNetworkAsync();
        var spoken = await session.Speech.NextAsync(AtSpiSession.Timeout);
        output.WriteLine($"spoken ({spoken.Priority}): {spoken.Text}");
        Assert.StartsWith("notice: ", spoken.Text, StringComparison.Ordinal);
        Assert.Equal("message", spoken.Priority);
        await session.WaitForNodeAsync("offline header", n => n.Role == "header" && n.Name.Contains("offline", StringComparison.Ordinal));
        await session.WaitForNodeAsync("the Reconnect button", n => n is { Role: "push button", Name: "Reconnect" });

        // Back to the rooms with Alt+Left.
        await session.KeysAsync("alt+Left");
        await session.WaitForNodeAsync("the login panel again", n => n is { Role: "push button", Name: "Join room" });
    }

    // Each screen's tree, in the output; no node is a layout part read by its class.
    private void Dump(string what, List<Node> tree)
    {
        output.WriteLine($"--- {what}: {tree.Count} nodes");
        foreach (var node in tree)
        {
            output.WriteLine(node.ToString());
        }

        Assert.DoesNotContain(tree, n => LayoutParts.Contains(n.Name) || (n.Name.Length == 0 && n.Role is "panel" or "label"));
    }

    private static readonly string[] LayoutParts = ["Border", "Grid", "StackPanel", "DockPanel", "Panel", "ContentPresenter", "AccessText", "TextBlock", "ScrollViewer", "TextBox", "DataValidationErrors", "TranscriptLineBlock", "TranscriptRow"];
}
