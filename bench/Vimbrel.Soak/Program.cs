using System.Globalization;
using Vimbrel.Soak;

// Usage: server SECONDS | client PORT
//   server: prints "listening PORT", pings every connection as fast as it can for SECONDS without
//           reading a byte of it, then reads the connection it holds (or the client's next one),
//           sends a probe PING and exits 0 once the probe's PONG arrives (1 if it never does).
//   client: one IrcClient that connects to 127.0.0.1:PORT, connects again after every loss, and
//           prints each loss; it runs until its standard input closes.
return args switch
{
    ["server", var seconds] => await PingServer.RunAsync(TimeSpan.FromSeconds(int.Parse(seconds, CultureInfo.InvariantCulture))),
    ["client", var port] => await SoakClient.RunAsync(int.Parse(port, CultureInfo.InvariantCulture)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: server SECONDS | client PORT");
    return 2;
}
