using System.Globalization;
using Vimbrel.SessionFlood;

// The two processes of the session's flood figures, one program:
//   serve burst LINES SENDERS   every connection gets LINES tagged channel messages, then the close
//   serve soak SECONDS          every connection gets messages for SECONDS, then a PING probe whose
//                               PONG must come back; prints the answer and ends
//   session ADDRESS             a session (client and transcript, a reader taking the tail each frame
//                               as the chat screen does) on ADDRESS until the server closes; prints
//                               the lines it took, the characters held and its peak resident memory
// A server prints "listening PORT" once it accepts on 127.0.0.1 and ends when its standard input
// closes, so it never outlives what started it.
return args switch
{
    ["serve", "burst", var lines, var senders] => await FloodServer.RunAsync(peer => FloodServer.BurstAsync(peer, Wire.Messages(Number(lines), Number(senders)))),
    ["serve", "soak", var seconds] => await FloodServer.RunSoakAsync(TimeSpan.FromSeconds(Number(seconds))),
    ["session", var address] => await SessionRun.RunAsync(address),
    _ => Usage(),
};

static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

static int Usage()
{
    Console.Error.WriteLine("usage: serve burst LINES SENDERS | serve soak SECONDS | session ADDRESS");
    return 2;
}
