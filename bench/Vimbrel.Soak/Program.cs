using System.Globalization;
using Vimbrel.Soak;

// The processes of the two soaks (bench/soak.sh), one program:
//   server ping SECONDS     pings every connection as fast as it can for SECONDS without reading a
//                           byte of it, then reads the connection it holds (or the client's next
//                           one), sends a probe PING and exits 0 once the probe's PONG arrives
//   client PORT             one IrcClient that connects to 127.0.0.1:PORT, connects again after
//                           every loss, and prints each loss; it runs until its standard input closes
//   server messages SECONDS the one connection gets channel messages for SECONDS, then the probe
//                           PING; prints the answer and ends
//   session ADDRESS         a session (client and transcript, a reader taking the tail each frame
//                           as the chat screen does) on ADDRESS until the server closes; prints
//                           the lines it took, the characters held and its peak resident memory
//   figures ADDRESS LINES ROUNDS [reader | client]
//                           rounds of the floor and a session (with a reader each frame, if asked;
//                           or the socket benchmark's client alone) on the flood server at ADDRESS
//                           that sends LINES lines (SessionFigures)
// A server prints "listening PORT" once it accepts on 127.0.0.1, and exits 1 if the probe is never answered.
return args switch
{
    ["server", "ping", var seconds] => await PingServer.RunAsync(Seconds(seconds)),
    ["server", "messages", var seconds] => await MessageServer.RunAsync(Seconds(seconds)),
    ["client", var port] => await SoakClient.RunAsync(int.Parse(port, CultureInfo.InvariantCulture)),
    ["session", var address] => await SessionRun.RunAsync(address),
    ["figures", var address, var lines, var rounds, .. var reader] => await SessionFigures.RunAsync(
        address, long.Parse(lines, CultureInfo.InvariantCulture), int.Parse(rounds, CultureInfo.InvariantCulture), reader is ["reader"], reader is ["client"]),
    _ => Usage(),
};

static TimeSpan Seconds(string text) => TimeSpan.FromSeconds(int.Parse(text, CultureInfo.InvariantCulture));

static int Usage()
{
    Console.Error.WriteLine("usage: server ping SECONDS | client PORT | server messages SECONDS | session ADDRESS | figures ADDRESS LINES ROUNDS [reader | client]");
    return 2;
}
