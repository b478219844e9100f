/*
 * Checks the window's layout without a server: what shows at the start, where the banner strip and
 * the parts of the chat lie at several sizes, and which screen objects can be found by name. Sizes
 * are set first, then WindowHarness.Settle runs the layout, and only then are positions measured
 * in window coordinates. The chat test reaches its panel by switching named screen objects,
 * through the same Find that the last test covers.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Vimbrel.Desktop.Layout;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

public sealed class WindowLayoutTests
{
    [AvaloniaFact]
    public void At_start_only_the_login_panel_shows_with_the_members_button_ready()
    {
        using var app = new WindowHarness().Show();
        var layout = app.Layout;

        Assert.Equal("Vimbrel", app.Window.Title);
        Assert.True(layout.Login.Root.IsEffectivelyVisible);
        Assert.False(layout.ChatPanel.Root.IsVisible);
        Assert.False(layout.ChatPanel.Members.Root.IsVisible);
        Assert.False(layout.Rate.Root.IsVisible);
        // IsVisible is the button's own flag and ignores its parents, so it is true although the
        // chat panel is hidden.
        Assert.True(layout.ChatPanel.MembersButton.IsVisible);
        Assert.False(layout.ChatPanel.BackButton.IsVisible);
        Assert.Equal("Vimbrel", layout.ChatPanel.Header.Text);
        app.Capture("login-at-start");
    }

    [AvaloniaFact]
    public void The_rooms_drop_down_lists_the_login_screens_rooms_one_to_one()
    {
        using var app = new WindowHarness().Show();

        var box = app.Layout.Login.RoomsBox;
        // Compares the order too, since a room is picked by its index in the drop-down.
        Assert.Equal(app.Layout.Login.Manager.RoomsList, box.Items.Cast<string>());
        Assert.InRange(box.ItemCount, 3, 10);
        // An IRC channel name cannot contain a space.
        Assert.All(app.Layout.Login.Manager.RoomsList, room => Assert.DoesNotContain(' ', room));
    }

    [AvaloniaTheory]
    [InlineData(420, 760)]
    [InlineData(360, 520)]
    [InlineData(900, 1000)]
    public void The_banner_slot_stays_a_320_by_50_strip_at_the_bottom_at_any_size(double width, double height)
    {
        using var app = new WindowHarness().Show();
        app.Window.Width = width;
        app.Window.Height = height;
        WindowHarness.Settle();

        var slot = app.Layout.BannerSlot;
        var topLeft = slot.TranslatePoint(default, app.Window)!.Value;
        Assert.Equal(ScreenLayout.BannerSize, slot.Bounds.Size);
        // The strip's lower edge must meet the window's, compared to one decimal place.
        Assert.Equal(app.Window.ClientSize.Height, topLeft.Y + slot.Bounds.Height, 1);
        // Centred: a window 420 wide leaves 50 on each side, one 360 wide leaves 20.
        Assert.Equal((app.Window.ClientSize.Width - 320) / 2, topLeft.X, 1);

        // The panels keep to the space above the strip, so nothing of them hides behind it.
        var login = app.Layout.Login.Root;
        var loginBottom = login.TranslatePoint(new Point(0, login.Bounds.Height), app.Window)!.Value.Y;
        // The login panel may end up to two pixels above the strip, but must not reach into it.
        Assert.InRange(loginBottom, topLeft.Y - 2, topLeft.Y);
        Assert.Equal(app.Window.ClientSize.Width, login.Bounds.Width, 1);
        app.Capture($"login-{width}x{height}");
    }

    [AvaloniaTheory]
    [InlineData(360, 520)]
    [InlineData(420, 760)]
    [InlineData(1000, 900)]
    public void The_chat_panel_keeps_header_on_top_input_above_the_banner_and_the_transcript_between(double width, double height)
    {
        using var app = new WindowHarness().Show();
        app.Window.Width = width;
        app.Window.Height = height;
        var chat = app.Layout.ChatPanel;
        // Swaps the panels by hand, which shows the chat without a login or a connection.
        app.Platform.Screen.Find("LoginPanelObj")!.SetActive(false);
        app.Platform.Screen.Find("ChatPanelObj")!.SetActive(true);
        // Sixty messages give the transcript plenty to show, so it would press on the header and
        // the input if it were not held between them.
        chat.Transcript.SetEntries([.. Enumerable.Range(0, 60).Select(i => TranscriptFeed.Message($"user{i}", $"message number {i} in a room that talks"))]);
        WindowHarness.Settle();

        // Controls have different parents, so their edges can be compared only in window
        // coordinates.
        double Top(Control c) => c.TranslatePoint(default, app.Window)!.Value.Y;
        double Bottom(Control c) => Top(c) + c.Bounds.Height;
        Assert.InRange(Top(chat.GoBackButton), 0, 20);
        Assert.InRange(Top(chat.MembersButton), 0, 20);
        Assert.True(Bottom(chat.Header) <= Top(chat.Transcript) + 1);
        Assert.True(Bottom(chat.Transcript) <= Top(chat.ChatBox));
        Assert.InRange(Top(app.Layout.BannerSlot) - Bottom(chat.ChatBox), 0, 24);
        Assert.True(chat.Transcript.Bounds.Height > height / 2, "the transcript takes most of the height");
        // From 900 px on the conversations have a column of their own on the left.
        Assert.Equal(width >= ChatPanel.WideWidth, chat.IsWide);
        // At 1000 the transcript gives up the width of the conversation column; at 360 and 420 it
        // spans the whole window.
        Assert.Equal(app.Window.ClientSize.Width - (chat.IsWide ? ConversationColumn.Width : 0), chat.Transcript.Bounds.Width, 1);
        Assert.True(chat.ChatBox.Bounds.Width > width / 2);
        app.Capture($"chat-{width}x{height}");
    }

    [AvaloniaFact]
    public void Screen_objects_are_found_by_name_with_their_widgets()
    {
        using var app = new WindowHarness().Show();
        var screen = app.Platform.Screen;

        // One object carries several components, each fetched by its type.
        Assert.NotNull(screen.Find("Manager")?.GetComponent<Vimbrel.Screens.ChatManager>());
        Assert.NotNull(screen.Find("Manager")?.GetComponent<Vimbrel.Session.IrcManager>());
        Assert.NotNull(screen.Find("Manager")?.GetComponent<Vimbrel.Engagement.IntAds>());
        Assert.NotNull(screen.Find("Manager")?.GetComponent<Vimbrel.Engagement.BannerAds>());
        Assert.NotNull(screen.Find("RoomsList")?.GetComponent<IDropdown>());
        Assert.NotNull(screen.Find("RateToggle")?.GetComponent<IToggle>());
        // An unknown name gives null rather than an exception.
        Assert.Null(screen.Find("Nothing by this name"));

        // The widgets found by name stand for the real controls: both write to the same name
        // field, one to its text and the other to its placeholder.
        screen.Find("LoginText")!.GetComponent<ITextWidget>()!.Text = "typed";
        screen.Find("PlaceholderLogin")!.GetComponent<ITextWidget>()!.Text = "Guest1234";
        Assert.Equal("typed", app.Layout.Login.NameField.Text);
        Assert.Equal("Guest1234", app.Layout.Login.NameField.PlaceholderText);
    }
}
