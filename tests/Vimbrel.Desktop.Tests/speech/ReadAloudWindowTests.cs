/*
 * Checks which chat lines are spoken, in what words and at what priority, once a window's
 * ReadAloud passes them to a recorded service. Each test binds the service first, has Room build a
 * window that speaks to its socket path, and enters the Lobby before sending lines. Spoken blocks
 * come back in arrival order, so where a line must stay silent, one that must be read follows it:
 * the silent one, if spoken, would be taken first and fail the next comparison.
 */
using Avalonia.Headless.XUnit;
using Vimbrel.Desktop.Speech;
using Vimbrel.Desktop.Tests.Harness;
using Vimbrel.Screens;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Desktop.Tests.Speech;

// New lines of the room read aloud through the speech service, in the real window fed by the real
// session from a scripted IRC server, the service being a recording one on a real socket.
public sealed class ReadAloudWindowTests
{
    /// <summary>
    /// An upper bound, not a pause: NextAsync returns as soon as a block arrives and otherwise
    /// throws, listing the commands the service read.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [AvaloniaFact]
    public async Task While_a_screen_reader_runs_mentions_and_notices_are_read_and_the_room_s_talk_is_not()
    {
        await using var service = new RecordingSpeechService(SpeechServiceTests.SocketPath());
        await using var room = Room(service, out var readAloud);
        readAloud().ScreenReaderRunning(true);
        await EnterAsync(room);

        await room.SendAsync(":bob!b@h PRIVMSG #Lobby :just talk", $":bob!b@h PRIVMSG #Lobby :{room.Nick}: are you there?");
        room.App.Frame();
        var mention = await service.NextAsync(Timeout);
        Assert.Equal(($"bob: {room.Nick}: are you there?", "message"), (mention.Text, mention.Priority));

        // Counted before the close, because the loss may be logged as soon as the connection
        // drops.
        var logged = room.App.Log.Lines.Count;
        room.Server.CloseClient();
        await room.App.Log.WaitForAsync(line => line.StartsWith("Connection Lost", StringComparison.Ordinal), ScriptedServer.Timeout, logged);
        room.App.Frame();
        var lost = await service.NextAsync(Timeout);
        Assert.StartsWith("notice: ", lost.Text, StringComparison.Ordinal);
        Assert.Contains("the server closed the connection", lost.Text, StringComparison.Ordinal);
        Assert.False(service.HasMore);
    }

    [AvaloniaFact]
    public async Task A_private_message_is_read_while_the_room_is_in_front_and_the_room_s_talk_is_not_when_it_is_not()
    {
        await using var service = new RecordingSpeechService(SpeechServiceTests.SocketPath());
        await using var room = Room(service, out var readAloud);
        readAloud().ScreenReaderRunning(true);
        await EnterAsync(room);

        await room.SendAsync(":bob!b@h PRIVMSG " + room.Nick + " :psst, a word alone");
        room.App.Frame();
        var whisper = await service.NextAsync(Timeout);
        Assert.Equal(("private message from bob: psst, a word alone", "message"), (whisper.Text, whisper.Priority));

        // With the conversation with bob in front, the room's talk is not read, a mention in it is.
        room.App.Layout.Chat.ShowConversation(room.App.Layout.Session.Conversations.Single(c => c.Kind == Vimbrel.Session.ConversationKind.Private));
        room.App.Frame();
        await room.SendAsync(":carol!c@h PRIVMSG #Lobby :just talk", $":carol!c@h PRIVMSG #Lobby :{room.Nick}: still there?");
        room.App.Frame();
        Assert.Equal($"carol: {room.Nick}: still there?", (await service.NextAsync(Timeout)).Text);
        // Bob's conversation is now in front, so the same kind of message is read as "bob: ..."
        // without the "private message from" used above.
        await room.SendAsync(":bob!b@h PRIVMSG " + room.Nick + " :and now in front");
        room.App.Frame();
        Assert.Equal("bob: and now in front", (await service.NextAsync(Timeout)).Text);
        Assert.False(service.HasMore);
    }

    [AvaloniaFact]
    public async Task Everything_reads_each_line_and_sums_up_a_flood()
    {
        await using var service = new RecordingSpeechService(SpeechServiceTests.SocketPath());
        await using var room = Room(service, out var readAloud);
        await EnterAsync(room); // no screen reader and no choice yet: entering is not read
        readAloud().Choose(ReadAloudMode.Everything);
        Assert.Equal((int)ReadAloudMode.Everything, room.App.Preferences.Ints["ReadAloud"]);

        // The summary below counts 9 of these 12 lines, so Announcer.Burst has to be 12 - 9 = 3; a
        // change to Burst needs new numbers here.
        await room.SendAsync(Enumerable.Range(1, 12).Select(i => $":bob!b@h PRIVMSG #Lobby :line {i}").ToArray());
        room.App.Frame();
        for (int i = 1; i <= Announcer.Burst; i++)
        {
            Assert.Equal($"bob: line {i}", (await service.NextAsync(Timeout)).Text);
        }

        room.App.Frame(Announcer.Window.TotalSeconds);
        Assert.Equal("9 new messages", (await service.NextAsync(Timeout)).Text);
    }

    /// <summary>
    /// The window's factory makes the ReadAloud, so it is handed out through a function over a
    /// local, as a lambda cannot capture an out parameter. Callers use it right after this returns,
    /// so the WindowRoom constructor must already have run the factory.
    /// </summary>
    private static WindowRoom Room(RecordingSpeechService service, out Func<ReadAloud> readAloud)
    {
        ReadAloud? made = null;
        var room = new WindowRoom(readAloud: platform => made = new ReadAloud(platform.Preferences, platform.Time, () => new SpeechService(service.SocketPath, platform.Log, platform.Time)));
        readAloud = () => made!;
        return room;
    }

    /// <summary>
    /// Entering must itself speak nothing, even with a screen reader running: the first block the
    /// tests take afterwards is already the one they sent.
    /// </summary>
    private static async Task EnterAsync(WindowRoom room)
    {
        await room.LogInAndEnterAsync("Lobby", "bob");
        room.App.Frame();
    }
}
