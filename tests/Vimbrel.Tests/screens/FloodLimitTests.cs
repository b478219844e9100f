using System.Diagnostics;
using Vimbrel.Platform;
using Vimbrel.Testing.Platform;
using Vimbrel.Testing.Servers;
using Xunit;

namespace Vimbrel.Tests.Screens;

// What the user sends reaches a second real user whole and in order, through the flood limits of
// the server config the app runs against (run/inspircd.conf: a burst of 20 commands, then one a
// second, and an 8 KiB receive queue). The server hands lines on at one a second, so these take
// as long as the room takes to read them.
public sealed class FloodLimitTests(RunConfigInspircd server) : IClassFixture<RunConfigInspircd>
{
    [Fact]
    public async Task A_1000_character_line_and_a_50_line_paste_reach_the_room_whole_and_in_order()
    {
        await using var visit = await RoomVisit.StartAsync(server, "paster", "reader");
        string nickname = visit.Nickname;
        string longLine = string.Join(' ', Enumerable.Range(1, 100).Select(i => $"long{i:D4}ab"));
        string[] paste = [.. Enumerable.Range(1, 50).Select(i => $"pasted line {i:D2} of 50 🎉 naïve ünïcödé")];

        visit.Send(longLine);
        visit.Send(string.Join("\r\n", paste));
        var got = await visit.WaitForLinesAsync(53);

        Assert.Equal(longLine, string.Join(' ', got.Take(3)));
        Assert.Equal(paste, got.Skip(3));
        visit.AssertStillConnected();
        visit.App.NextFrame();
        Assert.EndsWith(string.Concat(paste.Select(line => "<color=#636363>" + nickname + "</color>: " + line + "\n")), visit.App.Transcript.Text, StringComparison.Ordinal);
    }
}

// A long paste of long lines: sent at two lines a second, it filled the server's receive queue
// and the server quit the user after 56 of these lines.
public sealed class LongPasteTests(RunConfigInspircd server) : IClassFixture<RunConfigInspircd>
{
    [Fact]
    public async Task A_70_line_paste_of_long_lines_never_overflows_the_servers_receive_queue()
    {
        await using var visit = await RoomVisit.StartAsync(server, "longpaster", "longreader");
        string[] paste = [.. Enumerable.Range(1, 70).Select(i => $"{i:D2} " + new string('y', 420))];

        visit.Send(string.Join("\n", paste));
        var got = await visit.WaitForLinesAsync(70);

        Assert.Equal(paste, got);
        visit.AssertStillConnected();
    }
}

/// <summary>The app in the room "lobby" of a real server, with ii in the room as the reader.</summary>
internal sealed class RoomVisit : IAsyncDisposable
{
    private static readonly TimeSpan PasteTimeout = TimeSpan.FromSeconds(150);

    private readonly IiPeer peer;

    private RoomVisit(TestApp app, IiPeer peer, string nickname)
    {
        App = app;
        this.peer = peer;
        Nickname = nickname;
    }

    public TestApp App { get; }

    /// <summary>The app's nickname: the name asked for, made this process's own.</summary>
    public string Nickname { get; }

    public static async Task<RoomVisit> StartAsync(RunConfigInspircd server, string nickname, string reader)
    {
        server.RequireInstalled();
        IiPeer.RequireInstalled();

        // Names of this process alone: another run's users on the same machine never take them.
        string suffix = (Environment.ProcessId % 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        (nickname, reader) = (nickname + suffix, reader + suffix);
        TestApp app = new(ircServer: server.Address);
        app.Start();
        app.NameText.Text = nickname;

        // Both registrations at once, since each waits for the server's tick.
        app.Login.Login();
        IiPeer peer = IiPeer.Start(server.Port, reader);
        var visit = new RoomVisit(app, peer, nickname);
        try
        {
            await app.Log.WaitForAsync(line => line.StartsWith("Got user list: ", StringComparison.Ordinal), RunConfigInspircd.RoomTimeout);
            await peer.WaitRegisteredAsync();
            await peer.JoinAsync("#lobby");
            await app.Log.WaitForAsync("User joined: " + reader, RunConfigInspircd.RoomTimeout);
            return visit;
        }
        catch
        {
            await visit.DisposeAsync();
            throw;
        }
    }

    /// <summary>Puts the text into the input and presses Return, as the user would.</summary>
    public void Send(string text)
    {
        App.ChatBox.Text = text;
        App.Keys.Press(Key.Return);
        App.NextFrame();
        App.Keys.Release(Key.Return);
        App.NextFrame();
        Assert.Equal("", App.ChatBox.Text);
    }

    /// <summary>Runs frames, as the runtime would, until ii has <paramref name="count"/> lines from the app; returns their texts.</summary>
    public async Task<IReadOnlyList<string>> WaitForLinesAsync(int count)
    {
        var waiting = peer.WaitForLinesFromAsync("#lobby", Nickname, count, PasteTimeout);
        Stopwatch waited = Stopwatch.StartNew();
        while (!waiting.IsCompleted && waited.Elapsed < PasteTimeout)
        {
            App.NextFrame();
            await Task.WhenAny(waiting, Task.Delay(50));
        }

        try
        {
            return await waiting;
        }
        catch (TimeoutException missing)
        {
            throw new TimeoutException(missing.Message + " The app's log: " + string.Join(" | ", App.Log.Lines) + " ii's server log: " + peer.ServerLog, missing);
        }
    }

    public void AssertStillConnected() =>
        Assert.DoesNotContain(App.Log.Lines, line => line == "Disconnected." || line.StartsWith("Lines not sent", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        App.Runner.QuitApplication();
        await peer.DisposeAsync();
    }
}
