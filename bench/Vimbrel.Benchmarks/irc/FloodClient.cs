using Vimbrel.Irc.Conversation;

namespace Vimbrel.Benchmarks.Irc;

/// <summary>
/// One client alone on a message flood, as the socket benchmark runs it: every sender learned into
/// the pool, every message event read by a subscriber that looks at its sender. The benchmarks and
/// the soak's figures of the native build run this same code.
/// </summary>
internal static class FloodClient
{
    /// <summary>Reads the flood at <paramref name="address"/> until the server closes; the closing
    /// code, the messages seen and the users the pool learned.</summary>
    public static async Task<(int Code, long Messages, int Users)> ReadAsync(string address)
    {
        var client = new IrcClient(address, new IrcIdentity("bench", "bench", "bench"));
        long messages = 0;
        var closed = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.PrivateMessageReceived += (_, e) => messages += e.Sender.Nickname.Length > 0 ? 1 : 0;
        client.NetworkError += (_, e) => closed.TrySetResult(e.SocketErrorCode);
        client.Connect();
        int code = await closed.Task.WaitAsync(TimeSpan.FromMinutes(1)).ConfigureAwait(false);
        return (code, messages, client.Users.Count);
    }
}
