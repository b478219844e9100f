using System.Reflection;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Vimbrel.Desktop.Notifications;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Notifications;

// Mentions of the own nickname raise a desktop notification through the freedesktop notifications
// service while the window is not focused. The bus is a private dbus-daemon; the service on it is the
// test's own and records what it gets.
public sealed class MentionNotificationTests
{
    [AvaloniaFact]
    public async Task A_mention_raises_one_notification_while_the_window_is_unfocused_and_none_while_it_is_focused()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        await using var server = await RecordingNotificationServer.StartAsync(bus.Address, "body");
        var log = new RecordingLog();
        await using var room = new WindowRoom(notifications: new DesktopNotifications(bus.Address, log));
        var app = room.App;
        await room.LogInAndEnterAsync("Lobby", "bob");
        app.Frame();
        Assert.True(app.Window.IsActive);

        await room.SendAsync($":bob!b@h PRIVMSG #Lobby :{room.Nick}, are you there?");
        app.Frame();

        // The user switches to another window; a line without the nickname, then one with it.
        Deactivate(app.Window);
        Assert.False(app.Window.IsActive);
        await room.SendAsync(":bob!b@h PRIVMSG #Lobby :nobody named here", $":bob!b@h PRIVMSG #Lobby :hey {room.Nick.ToUpperInvariant()}: lunch?");
        app.Frame();

        var shown = await server.NextAsync();
        Assert.Equal(new ReceivedNotification("Vimbrel", 0, MentionNotifier.Summary, $"bob: hey {room.Nick.ToUpperInvariant()}: lunch?", -1), shown);

        // Back in the window: mentions are seen there, not notified. The next unfocused one is the
        // barrier: the service gets calls in the order they were made, so nothing came in between.
        app.Window.Activate();
        WindowHarness.Settle();
        Assert.True(app.Window.IsActive);
        await room.SendAsync($":bob!b@h PRIVMSG #Lobby :{room.Nick} look");
        app.Frame();
        Deactivate(app.Window);
        await room.SendAsync($":bob!b@h PRIVMSG #Lobby :{room.Nick} still there?");
        app.Frame();

        var next = await server.NextAsync();
        Assert.Equal($"bob: {room.Nick} still there?", next.Body);
        Assert.Equal(1u, next.ReplacesId);
        Assert.Equal(2, server.All.Count);
        Assert.Empty(log.Lines);
    }

    // A private line is for the user whatever it says: it raises the notification while the window is
    // unfocused, with the body escaped as a mention's is, whether its conversation is in front or not.
    [AvaloniaFact]
    public async Task A_private_message_raises_the_notification_while_the_window_is_unfocused()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        await using var server = await RecordingNotificationServer.StartAsync(bus.Address, "body", "body-markup");
        var log = new RecordingLog();
        await using var room = new WindowRoom(notifications: new DesktopNotifications(bus.Address, log));
        var app = room.App;
        await room.LogInAndEnterAsync("Lobby", "bob");
        app.Frame();

        await room.SendAsync($":bob!b@h PRIVMSG {room.Nick} :seen while looking");
        app.Frame();
        Deactivate(app.Window);
        await room.SendAsync($":bob!b@h PRIVMSG {room.Nick} :a <b>word</b> & more");
        app.Frame();

        var shown = await server.NextAsync();
        Assert.Equal(MentionNotifier.PrivateSummary + "bob", shown.Summary);
        Assert.Equal("bob: a &lt;b&gt;word&lt;/b&gt; &amp; more", shown.Body);
        Assert.Single(server.All);
    }

    // The headless platform never takes the focus from a window: the test calls the window's
    // deactivation callback, which a real windowing system calls when the user switches away.
    private static void Deactivate(Window window)
    {
        var impl = window.PlatformImpl ?? throw new InvalidOperationException("The window is not shown.");
        var callback = impl.GetType().GetProperty("Deactivated", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(impl) as Action;
        Assert.NotNull(callback);
        callback();
        WindowHarness.Settle();
    }

    [Theory]
    [InlineData(null, "Desktop notifications off: no session bus.")]
    [InlineData("unix:path=/nonexistent/vimbrel/bus", "Desktop notifications off: ")]
    public async Task Without_a_session_bus_nothing_happens_and_the_log_says_so_once(string? address, string logged)
    {
        var log = new RecordingLog();
        using var notifications = new DesktopNotifications(address, log);

        await notifications.ShowAsync("s", "one");
        await notifications.ShowAsync("s", "two");
        await notifications.ShowAsync("s", "three");

        var line = Assert.Single(log.Lines);
        Assert.StartsWith(logged, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bus_without_the_service_is_logged_once_and_the_service_is_used_once_it_comes()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        var log = new RecordingLog();
        using var notifications = new DesktopNotifications(bus.Address, log);

        await notifications.ShowAsync("s", "nobody listens");
        await notifications.ShowAsync("s", "still nobody");
        Assert.StartsWith("Desktop notification not shown: ", Assert.Single(log.Lines), StringComparison.Ordinal);

        await using var server = await RecordingNotificationServer.StartAsync(bus.Address, "body");
        await notifications.ShowAsync("s", "now shown");

        Assert.Equal("now shown", (await server.NextAsync()).Body);
        Assert.Single(log.Lines);
    }

    [Fact]
    public async Task Mentions_while_the_service_is_slow_wait_behind_the_call_in_flight_and_only_the_newest_goes()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        await using var server = await RecordingNotificationServer.StartAsync(bus.Address, "body");
        using var notifications = new DesktopNotifications(bus.Address, new RecordingLog());
        server.HoldAnswers();

        var first = notifications.ShowAsync("s", "first");
        Assert.Equal("first", (await server.NextAsync()).Body);
        var second = notifications.ShowAsync("s", "second");
        var third = notifications.ShowAsync("s", "third");
        server.Answer();
        await Task.WhenAll(first, second, third).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal(["first", "third"], server.All.Select(n => n.Body));
        Assert.Equal([0u, 1u], server.All.Select(n => n.ReplacesId));
    }

    [Theory]
    [InlineData("body-markup", "bob: <b>hi</b> & <a href=\"x\">", "bob: &lt;b&gt;hi&lt;/b&gt; &amp; &lt;a href=\"x\"&gt;")]
    [InlineData("body", "bob: <b>hi</b> & <a href=\"x\">", "bob: <b>hi</b> & <a href=\"x\">")]
    public async Task A_message_reaches_a_markup_reading_server_as_text(string capability, string body, string sent)
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        await using var server = await RecordingNotificationServer.StartAsync(bus.Address, capability);
        using var notifications = new DesktopNotifications(bus.Address, new RecordingLog());

        await notifications.ShowAsync("s", body);

        Assert.Equal(sent, (await server.NextAsync()).Body);
    }
}
