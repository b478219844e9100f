/*
 * Runs one IrcManager against a live IRC server, with a raw second user as the other end of the
 * conversation. The test alternates between acting through the peer and waiting on a client event,
 * so the count and transcript are read only after the session has handled each step. Once turns
 * such an event into a task, which must be created before the line that triggers it is sent. The
 * final transcript check covers the whole run, so the order of the steps is part of the expected
 * text.
 */
using Vimbrel.Irc.Conversation;
using Vimbrel.Session;
using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>The session in a room of a real inspircd, with a second user who joins, talks and quits.</summary>
public sealed class IrcManagerRealServerTests(InspircdServer server) : IClassFixture<InspircdServer>
{
    [Fact]
    public async Task A_second_user_joins_talks_and_quits_and_the_transcript_and_count_follow()
    {
        server.RequireInstalled();
        var platform = new TestPlatform { Settings = new TestSettings { IrcServer = server.Address } };
        platform.Preferences.SetString("myName", "sessa");
        var session = new IrcManager(platform);
        try
        {
            // Both registrations in parallel, since each waits for the server's tick. The test's own
            // handlers run after the session's, so each one marks the session's handling as done.
            session.Connect("vimbrel");
            var client = session.client!;
            var inRoom = Once<ChannelEventArgs>(handler => client.UserListReceived += handler);
            await using var peer = await RawIrcUser.RegisterAsync(server.Port, "peer", ScriptedServer.Timeout);
            await inRoom.WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken);
            Assert.Equal(1, session.UsersOnline);

            // The nickname filter keeps a join by anyone else, the session's own included, from
            // completing the wait.
            var peerJoined = Once<UserJoinedEventArgs>(handler => client.UserJoined += handler, e => e.User.Nickname == "peer");
            await peer.SendAsync("JOIN #vimbrel");
            await peerJoined.WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken);
            Assert.Equal(2, session.UsersOnline);

            var peerSpoke = Once<PrivateMessageEventArgs>(handler => client.PrivateMessageReceived += handler);
            await peer.SendAsync("PRIVMSG #vimbrel :hello \u0002there\u0002 <b>");
            await peerSpoke.WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken);
            session.SendChatMessage("hi peer");
            // The peer must have read the session's line before it quits, as a closed connection
            // could no longer show that the line arrived.
            await peer.ReadUntilAsync(line => line.EndsWith(" PRIVMSG #vimbrel :hi peer", StringComparison.Ordinal));

            var peerLeft = Once<UserQuitEventArgs>(handler => client.UserQuit += handler);
            await peer.SendAsync("QUIT :bye");
            await peerLeft.WaitAsync(InspircdServer.RoomTimeout, TestContext.Current.CancellationToken);

            // The peer's bold control characters are gone from the expected text, and its "<b>"
            // appears as "&lt;b>": only the opening bracket is escaped, which is enough to stop it
            // being read as markup.
            Assert.Equal(
                "<color=#FFFFFF>Welcome to the room, please be respectful.</color>\n\n"
                + "<color=#8A8A8A>sessa joined.</color>\n"
                + "<color=#8A8A8A>peer joined.</color>\n"
                + "<color=#858585>peer</color>: hello there &lt;b>\n"
                + "<color=#636363>sessa</color>: hi peer\n"
                + "<color=#8A8A8A>peer quit (bye).</color>\n",
                session.Chat);
            Assert.Equal(1, session.UsersOnline);
        }
        finally
        {
            session.OnApplicationQuit();
        }
    }

    private static Task Once<TArgs>(Action<EventHandler<TArgs>> attach, Func<TArgs, bool>? match = null)
    {
        // Asynchronous continuations keep the rest of the test from running inside the client's
        // event call.
        var raised = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        attach((_, e) =>
        {
            // Without a match the null-conditional call gives null, so the first event completes
            // the task. The handler stays attached, and TrySetResult lets later events pass
            // without an exception.
            if (match?.Invoke(e) ?? true)
            {
                raised.TrySetResult();
            }
        });
        return raised.Task;
    }
}
