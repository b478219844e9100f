using System.Diagnostics;
using Vimbrel.Session;

namespace Vimbrel.Soak;

/// <summary>
/// A session on a flood: <see cref="IrcManager"/> connects as the login would, and a reader takes
/// what changed in the room every 16 ms as the chat screen does once per frame (the new entries,
/// <see cref="IrcManager.ReadChatChanges"/>), until the server closes.
/// </summary>
public static class SessionRun
{
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(16);

    /// <summary>
    /// Connects a session to <paramref name="address"/> and waits for the server's close; says how many
    /// characters the transcript took in all and how many entries the reader took.
    /// </summary>
    public static async Task<(long Characters, long LinesRead)> UntilClosedAsync(string address, bool readEachFrame)
    {
        var platform = new SessionPlatform(address);
        platform.SetString("myName", "soak");
        var session = new IrcManager(platform);
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        session.Connect("room");
        session.client!.NetworkError += (_, _) => closed.TrySetResult();
        var shown = TranscriptMark.None;
        long linesRead = 0;
        while (true)
        {
            bool last = closed.Task.IsCompleted;
            if (readEachFrame)
            {
                var changes = session.ReadChatChanges(shown);
                shown = changes.Mark;
                linesRead += changes.Added.Count;
            }

            if (last)
            {
                return (session.ChatLength, linesRead);
            }

            await Task.WhenAny(closed.Task, Task.Delay(Frame)).ConfigureAwait(false);
        }
    }

    /// <summary>The session process of the soak: prints what it took and its peak resident memory.</summary>
    public static async Task<int> RunAsync(string address)
    {
        var clock = Stopwatch.StartNew();
        var (characters, linesRead) = await UntilClosedAsync(address, readEachFrame: true).ConfigureAwait(false);
        Console.WriteLine($"session: {characters:N0} transcript characters, {linesRead:N0} entries read by the frame reader, in {clock.Elapsed.TotalSeconds:F1} s; peak resident memory {PeakResident.Kilobytes() / 1024} MB");
        return 0;
    }
}
