/*
 * Fills the chat input with key events and the clipboard and checks what stays in it, what is sent
 * and what it holds back. The paste test follows three lines from the clipboard to the server and
 * into the transcript. The other two need no server: one presses Return before a room is entered,
 * the other passes time through Frame to see when an interstitial may show.
 */
using Avalonia.Headless.XUnit;
using Avalonia.Headless;
using Avalonia.Input.Platform;
using Avalonia.Input;
using Microsoft.Extensions.Time.Testing;
using Vimbrel.Desktop.Ads;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Layout;

// The input line as a user fills it: a paste of several lines, and an ad that waits for the typing.
public sealed class PasteAndTypingTests
{
    [AvaloniaFact]
    public async Task A_paste_of_three_lines_stays_whole_in_the_input_and_Return_sends_three_messages()
    {
        await using var room = new WindowRoom();
        var app = room.App;
        var chat = app.Layout.ChatPanel;
        await room.LogInAndEnterAsync("Lobby");
        app.Frame();
        // Measured while the input is empty, as the yardstick for its growth after the paste.
        double oneLineHeight = chat.ChatBox.Bounds.Height;

        app.Focus(chat.ChatBox);
        // Mixes both line endings, since either may come from the clipboard.
        await app.Window.Clipboard!.SetTextAsync("first line\r\nsecond line\nthird line");
        app.Window.KeyPress(Key.V, RawInputModifiers.Control, PhysicalKey.V, "v");
        app.Window.KeyRelease(Key.V, RawInputModifiers.Control, PhysicalKey.V, "v");
        WindowHarness.Settle();
        app.Frame();

        // Accepts whichever line ending the input keeps. "\r\n" stands first among the separators,
        // so it counts as one break and not as two with an empty line between.
        Assert.Equal(["first line", "second line", "third line"], (chat.ChatBox.Text ?? "").Split(["\r\n", "\n", "\r"], StringSplitOptions.None));
        Assert.True(chat.ChatBox.Bounds.Height > 1.5 * oneLineHeight, $"The input should show the three lines; it is {chat.ChatBox.Bounds.Height} high, one line {oneLineHeight}.");
        app.Capture("paste-of-three-lines");

        app.Press(Key.Enter, PhysicalKey.Enter);
        app.Frame();

        // Passes over what the client sent earlier, then expects the other two lines in order.
        await room.Server.ReadUntilAsync("PRIVMSG #Lobby :first line");
        await room.Server.ExpectAsync("PRIVMSG #Lobby :second line", "PRIVMSG #Lobby :third line");
        Assert.Equal("", chat.ChatBox.Text);
        app.Frame();
        string own = room.Nick + ": ";
        Assert.Equal([own + "first line", own + "second line", own + "third line"], chat.Transcript.Document.Lines.Select(l => l.Text).Where(t => t.StartsWith(own, StringComparison.Ordinal)));
    }

    [AvaloniaFact]
    public void Return_in_the_input_never_adds_a_line_break()
    {
        using var app = new WindowHarness().Show();
        var chat = app.Layout.ChatPanel;
        app.Click(app.Layout.Login.LoginButton);
        app.Focus(chat.ChatBox);
        app.Window.KeyTextInput("not yet in the room");

        app.Press(Key.Enter, PhysicalKey.Enter);
        // Shift+Return is tried as well, since many inputs take it as a line break.
        app.Window.KeyPress(Key.Enter, RawInputModifiers.Shift, PhysicalKey.Enter, "\r");
        app.Window.KeyRelease(Key.Enter, RawInputModifiers.Shift, PhysicalKey.Enter, null);
        app.Frame();

        Assert.Equal("not yet in the room", chat.ChatBox.Text);
    }

    [AvaloniaFact]
    public void A_due_interstitial_waits_while_the_input_holds_text_and_2_s_after_the_last_key()
    {
        // The ads and the window share one clock, so both see the same seconds pass.
        var time = new FakeTimeProvider();
        var ads = new HouseAds(new RecordingLog(), time);
        using var app = new WindowHarness(preferences: InMemoryPreferences.WithoutRatingPrompt(), ads: ads, bannerStrip: ads.BannerStrip, interstitialOverlay: ads.InterstitialOverlay, time: time).Show();
        var chat = app.Layout.ChatPanel;
        app.Click(app.Layout.Login.LoginButton);
        app.Focus(chat.ChatBox);
        app.Window.KeyTextInput("a long thought that takes a while");

        // 41 seconds pass in all with text in the input, and the ad must wait through every one of
        // them.
        app.Frame(5);
        app.Frame(6);
        app.Frame(30);
        Assert.False(ads.InterstitialOverlay.IsVisible);
        Assert.Equal("a long thought that takes a while", chat.ChatBox.Text);

        // Selecting all and deleting empties the input; these are the last keys, from which the
        // quiet time runs.
        app.Window.KeyPress(Key.A, RawInputModifiers.Control, PhysicalKey.A, "a");
        app.Window.KeyRelease(Key.A, RawInputModifiers.Control, PhysicalKey.A, "a");
        app.Press(Key.Delete, PhysicalKey.Delete);
        Assert.Equal("", chat.ChatBox.Text);
        app.Frame();
        // 1.9 s is still too early, and the 0.2 s that follow carry it past the two seconds.
        app.Frame(1.9);
        Assert.False(ads.InterstitialOverlay.IsVisible);

        app.Frame(0.2);
        Assert.True(ads.InterstitialOverlay.IsVisible);
        app.Capture("interstitial-after-typing");
    }
}
