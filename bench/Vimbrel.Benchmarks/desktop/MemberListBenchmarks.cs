using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vimbrel.Benchmarks.Session;
using Vimbrel.Testing.Irc;

namespace Vimbrel.Benchmarks.Desktop;

/// <summary>
/// The member list of a big room in the real window on the headless platform: opening it (the
/// snapshot of the room, the one pass that fills the list, and the first frame laid out and drawn),
/// the first keystroke in its filter box (a full pass in which every name matches: the costliest
/// keystroke there is) and closing it, each with the frame that shows it. The room comes from a
/// names reply that a scripted server sends the session over a loopback socket in the setup. Each
/// invocation is one opening, keystroke or closing, so the figure is the time the user waits for it.
/// The memory the open list keeps, beyond the room's pool of users, is printed per member.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class MemberListBenchmarks
{
    private ScriptedServer server = null!;
    private BenchWindow window = null!;

    /// <summary>Users in the room besides the own user.</summary>
    [Params(100_000, 1_000_000)]
    public int Members { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        server = ScriptedServer.Start();
        window = new BenchWindow(0, SampleEntries.Pool, ircServer: server.Address);
        window.Session.Connect("Lobby");
        // Off the UI thread: the awaits would otherwise wait for the dispatcher this call holds.
        Task.Run(FillRoomAsync).GetAwaiter().GetResult();
        window.Frame();
        ReportRetainedMemory();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [IterationSetup(Targets = [nameof(Open), nameof(FrameWithTheListClosed)])]
    public void Closed() => Show(open: false);

    /// <summary>The floor: a frame of the same window in which nothing changed, the list closed.</summary>
    [Benchmark(Baseline = true)]
    public int FrameWithTheListClosed()
    {
        window.Frame();
        return window.Window.Layout.ChatPanel.Members.View.Count;
    }

    [IterationSetup(Targets = [nameof(FirstFilterKeystroke), nameof(Close)])]
    public void Opened() => Show(open: true);

    /// <summary>The members button: the list opens and its first frame is drawn.</summary>
    [Benchmark]
    public int Open()
    {
        window.Window.Layout.Chat.OpenMemberList(true);
        window.Frame();
        return window.Window.Layout.ChatPanel.Members.View.Count;
    }

    /// <summary>The first key typed into the filter box of the open list, and its frame.</summary>
    [Benchmark]
    public int FirstFilterKeystroke()
    {
        window.Window.Layout.ChatPanel.Members.Filter.Text = "u";
        window.Frame();
        return window.Window.Layout.ChatPanel.Members.View.Count;
    }

    /// <summary>The close button: the list goes and the frame without it is drawn.</summary>
    [Benchmark]
    public int Close()
    {
        window.Window.Layout.Chat.OpenMemberList(false);
        window.Frame();
        return window.Window.Layout.ChatPanel.Members.View.Count;
    }

    private void Show(bool open)
    {
        var chat = window.Window.Layout.Chat;
        chat.OpenMemberList(false);
        window.Frame();
        if (open)
        {
            chat.OpenMemberList(true);
            window.Frame();
        }
    }

    // What an open list keeps beyond what the closed one kept, after a full collection each time:
    // the session's snapshot of the room, the list of names and what the view holds.
    private void ReportRetainedMemory()
    {
        var chat = window.Window.Layout.Chat;
        long closed = GC.GetTotalMemory(forceFullCollection: true);
        chat.OpenMemberList(true);
        window.Frame();
        long open = GC.GetTotalMemory(forceFullCollection: true);
        chat.OpenMemberList(false);
        window.Frame();
        long closedAgain = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"// Member list of {Members:N0}: open keeps {(open - closed) / (double)Members:F1} B per member beyond the pool; closed again, {(closedAgain - closed) / (double)Members:F1} B per member stay (the session's snapshot)."));
    }

    // Registration, the join and a names reply of user0..user(N-1).
    private async Task FillRoomAsync()
    {
        string nick = await server.RegisterAsync();
        await server.ReadUntilAsync("JOIN #Lobby");
        await server.SendCrowdedJoinAsync(nick, "Lobby", Members);
        await server.SyncAsync(passOverOtherLines: true);
    }
}
