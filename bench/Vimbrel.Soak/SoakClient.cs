using Vimbrel.Irc.Conversation;


namespace Vimbrel.Soak;

/// <summary>The measured end of the soak: one client that answers every PING and reconnects.</summary>
internal static class SoakClient
{
    // A pause before connecting again, so a server that refuses at once is not hammered.
    private static readonly TimeSpan ReconnectPause = TimeSpan.FromMilliseconds(100);

    public static async Task<int> RunAsync(int port)
    {
        var client = new IrcClient($"127.0.0.1:{port}", new IrcIdentity("soak", "soak01", "soak01"));
        var losses = 0;
        client.NetworkError += (_, e) =>
        {
            if (e.SocketErrorCode == IrcClient.NotConnectedCode)
            {
                // Answers to PINGs still in the read buffer of a connection just given up.
                return;
            }

            Console.WriteLine($"lost ({e.SocketErrorCode}), connection {Interlocked.Increment(ref losses)}");
            _ = Task.Delay(ReconnectPause).ContinueWith(_ => Reconnect(client), TaskScheduler.Default);
        };
        client.Connect();
        await Console.In.ReadToEndAsync().ConfigureAwait(false);
        Console.WriteLine($"peak resident {PeakResident.Kilobytes()} kB after {losses} lost connections");
        return 0;
    }

    private static void Reconnect(IrcClient client)
    {
        try
        {
            client.Connect();
        }
        catch (InvalidOperationException)
        {
            // Still connected: a second loss report of the same connection.
        }
    }
}
