using System.Globalization;
using Vimbrel.SessionFlood;

// The two processes of the session soak, one program (the throughput benchmark's flood comes from
// bench/Vimbrel.FloodServer):
//   serve soak SECONDS          the one connection gets messages for SECONDS, then a PING probe whose
//                               PONG must come back; prints the answer and ends
//   session ADDRESS             a session (client and transcript, a reader taking the tail each frame
//                               as the chat screen does) on ADDRESS until the server closes; prints
//                               the lines it took, the characters held and its peak resident memory
// The server prints "listening PORT" once it accepts on 127.0.0.1.
return args switch
{
    ["serve", "soak", var seconds] => await FloodServer.RunSoakAsync(TimeSpan.FromSeconds(Number(seconds))),
    ["session", var address] => await SessionRun.RunAsync(address),
    _ => Usage(),
};

static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

static int Usage()
{
    Console.Error.WriteLine("usage: serve soak SECONDS | session ADDRESS");
    return 2;
}
