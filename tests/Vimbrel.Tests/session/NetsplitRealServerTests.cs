using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Net;
using System.Text;
using Vimbrel.Irc.Conversation;
using Vimbrel.Session;
using Vimbrel.Testing.Irc;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Session;

/// <summary>
/// A netsplit on a real network of two linked inspircd servers: the session on the first, which
/// keeps run/inspircd.conf's flood limits and makes every joiner cost a WHO; a crowd of 2,000 plain
/// sockets on the second, all in the room; an operator on the first, in the room too, who splits
/// the link and links it again. The crowd leaves and comes back in one burst each way.
/// </summary>
public sealed class NetsplitRealServerTests(LinkedInspircds network) : IClassFixture<LinkedInspircds>
{
    private const int CrowdSize = 2000;
    private const string Room = "netsplit";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan LineLimit = TimeSpan.FromSeconds(2);

    [Fact]
    public async Task A_split_and_return_of_2000_keep_the_connection_and_the_count_and_a_line_sent_meanwhile_arrives_within_2_seconds()
    {
        network.RequireInstalled();
        string suffix = (Environment.ProcessId % 10000).ToString(CultureInfo.InvariantCulture);
        await using var linker = await RawIrcUser.RegisterAsync(network.First.Port, "linker" + suffix, Timeout);
        await linker.SendAsync($"OPER linker {network.OperatorPassword}", $"JOIN #{Room}");
        await linker.ReadUntilAsync(line => line.Contains(" 381 ", StringComparison.Ordinal) || Refused(line));
        await linker.ReadUntilAsync(line => IsJoin(line));

        // The crowd gathers on the second server before the link: a server introduces the users
        // of a link's burst a few hundred a second, and a crowd's own joins over a link slower still.
        await using var crowd = await Crowd.JoinAsync(network.Second.Port, "c" + suffix + "x", CrowdSize, "#" + Room);

        var platform = new TestPlatform { Settings = new TestSettings { IrcServer = network.First.Address } };
        platform.Preferences.SetString("myName", "splitee" + suffix);
        var session = new IrcManager(platform);
        try
        {
            session.Connect(Room);
            var client = session.client!;
            var lost = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            client.NetworkError += (_, e) => lost.TrySetException(new IOException($"The connection failed with {e.SocketErrorCode}."));
            var inRoom = Signal(handler => client.UserListReceived += handler, (ChannelEventArgs _) => true);
            await inRoom.WaitAsync(Timeout, TestContext.Current.CancellationToken);
            int joins = 0;
            var allThere = Signal(handler => client.UserJoined += handler, (UserJoinedEventArgs _) => Interlocked.Increment(ref joins) == CrowdSize);
            await LinkAsync(linker);
            await Task.WhenAny(allThere, lost.Task).Unwrap().WaitAsync(Timeout, TestContext.Current.CancellationToken);
            int joined = 0;
            await linker.ReadUntilAsync(line => IsJoin(line) && ++joined == CrowdSize);
            Assert.Equal(1 + CrowdSize + 1, session.UsersOnline);

            int quits = 0;
            var allLeft = Signal(handler => client.UserQuit += handler, (UserQuitEventArgs _) => Interlocked.Increment(ref quits) == CrowdSize);
            await linker.SendAsync($"SQUIT {LinkedInspircds.SecondName} :a test split");
            await Task.WhenAny(allLeft, lost.Task).Unwrap().WaitAsync(Timeout, TestContext.Current.CancellationToken);
            Assert.Equal(2, session.UsersOnline);

            int rejoins = 0;
            var allBack = Signal(handler => client.UserJoined += handler, (UserJoinedEventArgs _) => Interlocked.Increment(ref rejoins) == CrowdSize);
            int left = 0;
            await linker.ReadUntilAsync(line => line.Contains(" QUIT :", StringComparison.Ordinal) && ++left == CrowdSize);
            await linker.SendAsync($"CONNECT {LinkedInspircds.SecondName}");

            // The crowd is back and its 2,000 WHO lines wait their turn (one a second at most):
            // the user's line goes ahead of them and reaches the room at once.
            await Task.WhenAny(allBack, lost.Task).Unwrap().WaitAsync(Timeout, TestContext.Current.CancellationToken);
            Assert.Equal(1 + CrowdSize + 1, session.UsersOnline);
            const string Text = "said during the rejoin";
            var waited = Stopwatch.StartNew();
            session.SendChatMessage(Text);
            await linker.ReadUntilAsync(line => line.EndsWith($" PRIVMSG #{Room} :{Text}", StringComparison.Ordinal));
            var took = waited.Elapsed;
            Assert.True(took < LineLimit, $"the line took {took.TotalMilliseconds:0} ms to reach the room");

            // The connection is still up both ways. The operator reads what the burst sent first:
            // the server runs nothing of a user whose lines to it are still queued.
            session.SendChatMessage("still here");
            await linker.ReadUntilAsync(line => line.EndsWith($" PRIVMSG #{Room} :still here", StringComparison.Ordinal));
            var answered = Signal(handler => client.ChannelMessageReceived += handler, (PrivateMessageEventArgs _) => true);
            await linker.SendAsync($"PRIVMSG #{Room} :still there?");
            await answered.WaitAsync(Timeout, TestContext.Current.CancellationToken);
            Assert.False(lost.Task.IsFaulted, lost.Task.Exception?.Message);

            // One line for the split and one for the return, each counting the whole crowd.
            string chat = session.Chat;
            Assert.Equal(1, Occurrences(chat, " left.</color>"));
            Assert.Equal(1, Occurrences(chat, $"Netsplit {LinkedInspircds.FirstName} ↔ {LinkedInspircds.SecondName}: 2,000 people left."));
            Assert.Equal(1, Occurrences(chat, " back.</color>"));
            Assert.Equal(1, Occurrences(chat, "Netsplit over: 2,000 people are back."));
            Assert.DoesNotContain(platform.Log.Lines, line => line == "Disconnected.");
        }
        finally
        {
            session.OnApplicationQuit();
        }
    }

    private static int Occurrences(string text, string part) => text.Split(part).Length - 1;

    // The server writes the channel of a JOIN as a trailing parameter.
    private static bool IsJoin(string line) =>
        line.EndsWith($" JOIN :#{Room}", StringComparison.Ordinal) || line.EndsWith($" JOIN #{Room}", StringComparison.Ordinal);

    // An error reply fails the test with the server's words instead of a time-out.
    private static bool Refused(string line)
    {
        var words = line.Split(' ');
        bool error = words.Length > 1 && words[1].Length == 3 && words[1][0] is '4' or '5' && words[1].All(char.IsAsciiDigit);
        return error || line.StartsWith("ERROR ", StringComparison.Ordinal)
            ? throw new InvalidOperationException("The server refused: " + line)
            : false;
    }

    // Asks for the link and waits until the first server lists the second among its links.
    private static async Task LinkAsync(RawIrcUser linker)
    {
        await linker.SendAsync($"CONNECT {LinkedInspircds.SecondName}");
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            await linker.SendAsync("LINKS");
            bool linked = false;
            await linker.ReadUntilAsync(line =>
            {
                linked |= line.Contains($" 364 ", StringComparison.Ordinal) && line.Contains(LinkedInspircds.SecondName, StringComparison.Ordinal);
                return line.Contains(" 365 ", StringComparison.Ordinal);
            });
            if (linked)
            {
                return;
            }

            Assert.True(deadline.Elapsed < Timeout, "the servers did not link");
            await Task.Delay(200);
        }
    }

    private static Task Signal<TArgs>(Action<EventHandler<TArgs>> attach, Func<TArgs, bool> done)
    {
        var raised = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        attach((_, e) =>
        {
            if (done(e))
            {
                raised.TrySetResult();
            }
        });
        return raised.Task;
    }

    /// <summary>
    /// Users on plain sockets, registered in parallel (the server registers on its one-second
    /// tick), each joining the room once the server has welcomed it; afterwards each socket is
    /// only drained, so the server never waits on a full buffer of theirs.
    /// </summary>
    private sealed class Crowd : IAsyncDisposable
    {
        private readonly List<Socket> sockets = [];
        private readonly CancellationTokenSource stop = new();
        private static readonly TimeSpan DrainPause = TimeSpan.FromMilliseconds(100);
        private readonly List<Task> drains = [];

        public static async Task<Crowd> JoinAsync(int port, string prefix, int size, string channel)
        {
            var crowd = new Crowd();
            var joined = new Task[size];
            for (int i = 0; i < size; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                crowd.sockets.Add(socket);
                var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                joined[i] = ready.Task;
                string nickname = prefix + i.ToString(CultureInfo.InvariantCulture);

                // On the thread pool: under the test's own context the 2,000 would take turns on one thread.
                crowd.drains.Add(Task.Run(() => crowd.RunAsync(socket, port, nickname, channel, ready), crowd.stop.Token));
            }

            await Task.WhenAll(joined).WaitAsync(Timeout);
            return crowd;
        }

        public async ValueTask DisposeAsync()
        {
            await stop.CancelAsync();
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            await Task.WhenAll(drains.Select(drain => drain.ContinueWith(_ => { }, TaskScheduler.Default)));
            stop.Dispose();
        }

        private async Task RunAsync(Socket socket, int port, string nickname, string channel, TaskCompletionSource ready)
        {
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port, stop.Token).ConfigureAwait(false);
                await socket.SendAsync(Encoding.ASCII.GetBytes($"NICK {nickname}\r\nUSER {nickname} 0 * :{nickname}\r\n"), stop.Token).ConfigureAwait(false);
                var buffer = new byte[64 * 1024];
                var seen = new StringBuilder();
                bool welcomed = false;
                while (!ready.Task.IsCompleted)
                {
                    int count = await socket.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false);
                    if (count == 0)
                    {
                        throw new IOException($"{nickname} was closed before its welcome: {seen}");
                    }

                    seen.Append(Encoding.ASCII.GetString(buffer, 0, count));
                    string text = seen.ToString();
                    if (!welcomed && text.Contains($" 001 {nickname} ", StringComparison.Ordinal))
                    {
                        welcomed = true;
                        await socket.SendAsync(Encoding.ASCII.GetBytes($"JOIN {channel}\r\n"), stop.Token).ConfigureAwait(false);
                    }
                    else if (welcomed && text.Contains($":{nickname}!", StringComparison.Ordinal) && text.Contains($" JOIN :{channel}", StringComparison.Ordinal))
                    {
                        ready.TrySetResult();
                    }
                }

                // Every join of the crowd comes to each of its members; read in a pause of its own,
                // a socket's lines come many to a read instead of one.
                while (await socket.ReceiveAsync(buffer, stop.Token).ConfigureAwait(false) > 0)
                {
                    await Task.Delay(DrainPause, stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException && stop.IsCancellationRequested)
            {
            }
            catch (Exception ex)
            {
                ready.TrySetException(ex);
            }
        }
    }
}
