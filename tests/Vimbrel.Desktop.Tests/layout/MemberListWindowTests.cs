/*
 * Drives the member panel of a room with 100,000 users in a headless window and checks its names,
 * its keyboard movement and how often it is filled. Each test enters the room through
 * EnterCrowdAsync, which has to finish logging in and joining before the server sends the crowd.
 * View.Count tells how many names the panel holds, while ShownNames and
 * AssertRowsBoundedByTheViewport read the rows that really exist. Log lines starting with
 * "GotAdd!" serve as the measure of how often the room's names were taken into the list.
 */
using System.Globalization;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using Avalonia.VisualTree;
using Vimbrel.Desktop.Layout;
using Vimbrel.Desktop.Tests.Harness;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The member list of a big room in the real window: the names come from a scripted server's names
// reply over TCP, and the list must cost rows only for what is on screen, whatever the room's size.
public sealed class MemberListWindowTests
{
    /// <summary>
    /// Counts the users beside the own one, so a full view holds Crowd + 1 names and its last index
    /// is Crowd.
    /// </summary>
    private const int Crowd = 100_000;

    [AvaloniaFact]
    public async Task A_room_of_a_hundred_thousand_opens_filters_and_closes_with_rows_only_for_what_shows()
    {
        await using var room = await CrowdedRoomAsync(Crowd);
        var app = room.App;
        var members = app.Layout.ChatPanel.Members;

        app.Click(app.Layout.ChatPanel.MembersButton);
        Assert.True(members.Root.IsEffectivelyVisible);
        Assert.Equal(Crowd + 1, members.View.Count);
        // The log is counted from the start of the app, so entering the room and opening the panel
        // together may take the names just once.
        Assert.Equal(1, app.Log.Lines.Count(line => line.StartsWith("GotAdd!", StringComparison.Ordinal)));
        // The own nickname leads the list, ahead of user0, which shifts each other name down by
        // one.
        Assert.Equal([room.Nick, "user0", "user1"], ShownNames(members).Take(3));
        AssertRowsBoundedByTheViewport(members);

        app.Focus(members.Filter);
        app.Window.KeyTextInput("user9999");
        WindowHarness.Settle();
        // Eleven names match: user9999 itself and user99990 to user99999. All of them must fit on
        // screen, as ShownNames sees only existing rows.
        Assert.Equal(["user9999", .. Enumerable.Range(99990, 10).Select(i => "user" + i.ToString(CultureInfo.InvariantCulture))], ShownNames(members));
        // The digit is appended to the text already in the box, which makes the filter user99997
        // and leaves one match.
        app.Window.KeyTextInput("7");
        WindowHarness.Settle();
        Assert.Equal(["user99997"], ShownNames(members));

        // Taken back to nothing, the whole room shows again from the top.
        members.Filter.Text = "";
        WindowHarness.Settle();
        Assert.Equal(Crowd + 1, members.View.Count);
        AssertRowsBoundedByTheViewport(members);

        app.Click(app.Layout.ChatPanel.BackButton);
        Assert.False(members.Root.IsVisible);
        // A closed panel keeps neither rows nor names, so a big room costs nothing while its list
        // is hidden.
        Assert.Empty(members.List.GetRealizedContainers());
        Assert.Equal(0, members.View.Count);
    }

    [AvaloniaFact]
    public async Task The_list_is_walked_with_the_keys_of_a_list_from_the_filter_box_on()
    {
        await using var room = await CrowdedRoomAsync(Crowd);
        var app = room.App;
        var members = app.Layout.ChatPanel.Members;
        app.Click(app.Layout.ChatPanel.MembersButton);
        app.Focus(members.Filter);

        Press(app, Key.Down);
        Assert.Equal(0, members.List.SelectedIndex);
        // Checks the focus as well as the selection, because the next arrow key goes to whatever
        // holds the focus.
        Assert.True(FocusedItem(app) is ListBoxItem { DataContext: string first } && first == room.Nick, "Down in the filter box should put the focus on the first name.");

        Press(app, Key.Down);
        // The own nickname takes index 0, so user0 sits at 1 and userN at N + 1.
        Assert.Equal((1, "user0"), (members.List.SelectedIndex, FocusedName(app)));

        Press(app, Key.End);
        // The last row did not exist before the jump; it has to be created and focused, and the
        // rows left behind must not pile up.
        Assert.Equal((Crowd, "user99999"), (members.List.SelectedIndex, FocusedName(app)));
        AssertRowsBoundedByTheViewport(members);

        Press(app, Key.Up);
        Assert.Equal((Crowd - 1, "user99998"), (members.List.SelectedIndex, FocusedName(app)));

        Press(app, Key.Home);
        Assert.Equal((0, room.Nick), (members.List.SelectedIndex, FocusedName(app)));

        // A page on lands on a name further down that is now on screen, not on the next one.
        Press(app, Key.PageDown);
        // How far a page reaches depends on the row height and the viewport, so a range is
        // checked; if it lands on index 12, the name must be user11.
        int paged = members.List.SelectedIndex;
        Assert.InRange(paged, 3, 40);
        Assert.Equal("user" + (paged - 1).ToString(CultureInfo.InvariantCulture), FocusedName(app));
        Press(app, Key.PageUp);
        Assert.Equal(0, members.List.SelectedIndex);
    }

    [AvaloniaFact]
    public async Task The_wide_window_takes_a_big_rooms_column_afresh_at_most_once_a_second_while_people_come()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        // The same value that opting out in the rating panel stores, set here before the login.
        app.Preferences.SetInt("DontAskRate", 1);
        // Wide enough for the column layout, so the members show without a click on the members
        // button; IsWide is checked below.
        app.Window.Width = 1200;
        WindowHarness.Settle();
        await EnterCrowdAsync(room, Crowd);
        Assert.True(app.Layout.ChatPanel.IsWide);
        Assert.Equal(Crowd + 1, app.Layout.ChatPanel.Members.View.Count);
        // Entering the room has already logged takings, so only the growth from here on is judged.
        int takings = Takings(app);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // A join a frame, each changing the header's count: taking the room each time would cost
        // a pass over a hundred thousand names in every frame.
        for (int i = 0; i < 30; i++)
        {
            await room.SendAsync($":joiner{i}!j@h JOIN #Lobby");
            app.Frame();
        }

        // One taking may come at once and one more for each spacing begun: with a spacing of one
        // second and 2.3 s elapsed, 1 + 3 = 4 are allowed. The limit follows real time, so a slow
        // machine gets a larger one.
        int allowed = 1 + (int)Math.Ceiling(clock.Elapsed / ChatPanel.MemberRefreshSpacing);
        Assert.InRange(Takings(app) - takings, 0, allowed);
    }

    /// <summary>
    /// Counts from the start of the app; compare two readings to learn what happened in between.
    /// </summary>
    private static int Takings(WindowHarness app) => app.Log.Lines.Count(line => line.StartsWith("GotAdd!", StringComparison.Ordinal));

    // The rows in existence cover the list's viewport and a few beyond, never the room.
    private static void AssertRowsBoundedByTheViewport(MemberPanel members)
    {
        var rows = members.List.GetRealizedContainers().ToList();
        Assert.NotEmpty(rows);
        double rowHeight = rows.Max(r => r.Bounds.Height);
        Assert.True(rowHeight > 0, "The rows should be laid out.");
        // Rounded up for a row partly in view: a list 600 high with rows of 32 fits 19, so up to
        // 23 may exist.
        int fit = (int)Math.Ceiling(members.List.Bounds.Height / rowHeight);
        Assert.InRange(rows.Count, 1, fit + 4);
        // Counts the rows in the visual tree too, which catches those that are no longer realized
        // but were left hanging in it.
        Assert.InRange(members.List.GetVisualDescendants().OfType<ListBoxItem>().Count(), 1, fit + 4);
    }

    /// <summary>
    /// Sorted by index, because the containers need not come in the order they appear on screen.
    /// </summary>
    private static IEnumerable<string> ShownNames(MemberPanel members) =>
        members.List.GetRealizedContainers()
            .OrderBy(members.List.IndexFromContainer)
            .Select(c => c.DataContext as string ?? "");

    /// <summary>
    /// Settles after the key, so that selection, focus and rows are up to date when the caller
    /// looks at them.
    /// </summary>
    private static void Press(WindowHarness app, Key key)
    {
        var physical = key switch
        {
            Key.Down => PhysicalKey.ArrowDown,
            Key.Up => PhysicalKey.ArrowUp,
            Key.Home => PhysicalKey.Home,
            Key.End => PhysicalKey.End,
            Key.PageDown => PhysicalKey.PageDown,
            Key.PageUp => PhysicalKey.PageUp,
            _ => PhysicalKey.None,
        };
        app.Press(key, physical);
        WindowHarness.Settle();
    }

    private static object? FocusedItem(WindowHarness app) => app.Window.FocusManager?.GetFocusedElement();

    /// <summary>
    /// Null when the focus is not on a list row, so a comparison with a name then fails.
    /// </summary>
    private static string? FocusedName(WindowHarness app) => (FocusedItem(app) as ListBoxItem)?.DataContext as string;

    // The room with the own user and users user0..user(N-1).
    private static async Task<WindowRoom> CrowdedRoomAsync(int users)
    {
        // Ownership passes to the caller, which disposes the room with await using.
        var room = new WindowRoom();
        await EnterCrowdAsync(room, users);
        return room;
    }

    /// <summary>
    /// Kept apart from CrowdedRoomAsync so that a test can size the window before entering. The
    /// order matters: the crowd is sent only once the client's JOIN has been read, and the frame is
    /// drawn after the sync.
    /// </summary>
    private static async Task EnterCrowdAsync(WindowRoom room, int users)
    {
        var app = room.App;
        app.Click(app.Layout.Login.LoginButton);
        await room.RegisterAsync();
        await room.ReadUntilAsync("JOIN #Lobby");
        await room.Server.SendCrowdedJoinAsync(room.Nick, "Lobby", users);
        await room.Server.SyncAsync(passOverOtherLines: true);
        app.Frame();
    }
}
