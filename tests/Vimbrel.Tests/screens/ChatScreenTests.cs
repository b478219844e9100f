/*
 * Exercises the chat screen's frame step, sending and going back while the session has no
 * connection. Most tests start from BoundToIdleSession, which binds the screen without connecting,
 * so each send is refused and the refusal in the log shows that a line was handed over. Keys
 * pressed on the test app take effect in the next frame, while SendMessageFromInput acts at once.
 * Session.Append puts entries into the transcript without a server, and frames then carry them to
 * the view.
 */
using Vimbrel.Platform;
using Vimbrel.Session;
using Vimbrel.Testing.Platform;
using Xunit;

namespace Vimbrel.Tests.Screens;

// The chat screen bound to a real session that has no connection: everything the per-frame step,
// sending and going back do without lines from a server.
public sealed class ChatScreenTests
{
    /// <summary>
    /// The log line of a refused send; the tests count it to learn how often a line was handed to
    /// the session.
    /// </summary>
    private const string NotInRoomLine = "Message not sent: The room has not been joined yet.";

    [Fact]
    public void Before_the_first_login_the_header_and_transcript_keep_their_layout_text_and_Return_does_nothing()
    {
        TestApp app = new();
        app.ChatBox.Text = "hello";
        app.Keys.Press(Key.Return);

        app.Frame(0.5f);
        // The frame has tried the Return key and this tries the send control; before a login
        // neither may reach the session, so no refusal is logged either.
        app.Chat.SendMessageFromInput();

        Assert.Equal("Welcome to Vimbrel", app.Header.Text);
        Assert.Empty(app.Transcript.Writes);
        Assert.Equal("hello", app.ChatBox.Text);
        Assert.DoesNotContain(NotInRoomLine, app.Log.Lines);
    }

    [Fact]
    public void The_first_frame_after_binding_writes_even_an_empty_transcript_and_later_frames_leave_it_alone()
    {
        TestApp app = BoundToIdleSession();

        app.NextFrame();
        Assert.Equal([(true, "")], app.Transcript.Writes);

        app.NextFrame();
        app.NextFrame();
        // Still only the write of the first frame: two more frames without a change add none.
        Assert.Single(app.Transcript.Writes);
    }

    [Fact]
    public void While_the_online_count_is_0_the_header_is_not_touched()
    {
        TestApp app = BoundToIdleSession();

        app.NextFrame();

        Assert.Equal("Welcome to Vimbrel", app.Header.Text);
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.KeypadEnter)]
    public void An_Enter_key_hands_the_line_over_once_per_press_and_a_refused_line_stays_in_the_field(Key key)
    {
        TestApp app = BoundToIdleSession();
        app.ChatBox.Text = "hello there";

        // The key stays down over the three frames, yet only the first may hand the line over. It
        // takes the release, a frame that sees it and a new press to get the second refusal
        // counted below.
        app.Keys.Press(key);
        app.NextFrame();
        app.NextFrame();
        app.NextFrame();
        Assert.Equal([NotInRoomLine], app.Log.Lines.Where(line => line.StartsWith("Message not sent", StringComparison.Ordinal)));
        Assert.Equal("hello there", app.ChatBox.Text);

        app.Keys.Release(key);
        app.NextFrame();
        app.Keys.Press(key);
        app.NextFrame();
        Assert.Equal(2, app.Log.Lines.Count(line => line == NotInRoomLine));
        // A refused line leaves no echo in the transcript.
        Assert.Equal("", app.Session.Chat);
    }

    [Fact]
    public void Enter_or_the_send_control_with_an_empty_field_sends_nothing()
    {
        TestApp app = BoundToIdleSession();
        // Both keys go down for the same frame, and neither hands over an empty line.
        app.Keys.Press(Key.Return);
        app.Keys.Press(Key.KeypadEnter);

        app.NextFrame();
        app.Chat.SendMessageFromInput();

        Assert.DoesNotContain(NotInRoomLine, app.Log.Lines);
    }

    [Fact]
    public void Going_back_switches_to_the_login_panel_resets_buttons_and_header_and_removes_member_entries()
    {
        TestApp app = BoundToIdleSession();
        app.NextFrame();
        // The member entry, the open member panel and the swapped buttons are set by hand to the
        // opposite of what going back leaves, so the assertions cannot pass on the starting state.
        app.Chat.AddToMemebers("ada");
        app.MemberPanelObj.SetActive(true);
        app.MembersBtn.SetActive(false);
        app.BackBtn.SetActive(true);

        app.Chat.GoBack();

        Assert.Equal((Login: true, Chat: false, Members: false, Rate: false), app.Panels);
        Assert.True(app.MembersBtn.IsActive);
        Assert.False(app.BackBtn.IsActive);
        Assert.Equal("Vimbrel", app.Header.Text);
        Assert.Empty(app.MemberPanel.Children);
        Assert.Equal("BackMainMenu", app.Log.Lines[^1]);
        Assert.Equal(0, app.Platform.Application.QuitCount);

        // Not connected any more: the frames leave the header and the transcript, and a second
        // going back leaves the application.
        app.NextFrame();
        Assert.Equal("Vimbrel", app.Header.Text);
        // The one write is from the frame before going back.
        Assert.Single(app.Transcript.Writes);
        app.Chat.GoBack();
        Assert.Equal(["BackMainMenu", "ExitApp"], app.Log.Lines.Where(line => line is "BackMainMenu" or "ExitApp"));
        Assert.Equal(1, app.Platform.Application.QuitCount);
    }

    [Fact]
    public void Going_back_before_any_login_logs_ExitApp_and_quits()
    {
        TestApp app = new();
        app.Start();

        // Started but never bound to a session, so going back has no room to leave and quits the
        // application instead.
        app.Chat.GoBack();

        Assert.Equal("ExitApp", app.Log.Lines[^1]);
        Assert.Equal(1, app.Platform.Application.QuitCount);
        Assert.Equal("Welcome to Vimbrel", app.Header.Text);
    }

    // The login's panel switch and the chat screen's binding, with a session that never connected.
    // The view follows the transcript's window: frames append what is new, and a frame that finds
    // the window moved past what it showed writes the window afresh, then appends again.
    [Fact]
    public void A_frame_after_more_than_the_window_arrived_shows_the_window_afresh()
    {
        TestApp app = BoundToIdleSession();
        app.Session.Append(Plain("first"));
        app.NextFrame();
        app.Session.Append(Plain("second"));
        app.NextFrame();
        // The first frame after binding writes the transcript whole, the next appends only the new
        // line.
        Assert.Equal([(true, "first\n"), (false, "second\n")], app.Transcript.Writes);

        // An entry takes 100 characters with its line break, so the loop appends ten entries more
        // than the window's size divided by 100. That pushes out everything shown so far. The
        // break is cut off again before appending, because the transcript adds its own.
        string entry = new string('x', 99) + "\n";
        for (int i = 0; i < (Vimbrel.Session.Transcript.WindowCharacters / entry.Length) + 10; i++)
        {
            app.Session.Append(Plain(entry[..^1]));
        }

        app.NextFrame();
        Assert.True(app.Transcript.Writes[^1].Whole);
        Assert.Equal(app.Session.Chat, app.Transcript.Text);
        // Each line shown is a full 100 characters, so the window starts at the beginning of an
        // entry and not in the middle of one.
        Assert.Equal(app.Transcript.Text.Length, app.Transcript.Lines.Count * entry.Length);

        app.Session.Append(Plain("after"));
        app.NextFrame();
        Assert.Equal((false, "after\n"), app.Transcript.Writes[^1]);
        // Only the end is compared: after an append the view may still hold older lines that the
        // session's window has dropped.
        Assert.Equal(app.Session.Chat, app.Transcript.Text[^app.Session.Chat.Length..]);
    }

    /// <summary>
    /// An entry without a sender, which the transcript shows as its text and a line break.
    /// </summary>
    private static TranscriptEntry Plain(string text) => new(DateTimeOffset.UnixEpoch, EntryKind.Plain, "", text);

    /// <summary>
    /// Does by hand what a login does after connecting: it binds the chat screen to the session and
    /// swaps the panels. Nothing connects, so the online count stays 0 and the room counts as not
    /// joined.
    /// </summary>
    private static TestApp BoundToIdleSession()
    {
        TestApp app = new();
        app.Start();
        app.Chat.StartManager();
        app.ChatPanel.SetActive(true);
        app.LoginPanel.SetActive(false);
        return app;
    }
}
