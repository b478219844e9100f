using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vimbrel.Testing.Servers;

/// <summary>
/// Ports for the real servers the tests start, and who listens on one. A port the kernel hands out
/// for port 0 lies in its ephemeral range, which every outgoing connection of every process on the
/// machine also draws from: released and given to a server a moment later, it may already be some
/// connection's local port, or another test process's pick. So the picks come from below that
/// range, at random, checked free; the server's start then checks that it bound the port itself.
/// </summary>
public static class TestPorts
{
    /// <summary>Who holds the listening socket of a port on 127.0.0.1.</summary>
    public enum Holder
    {
        Nobody,
        Self,
        Other,
    }

    // The lowest port picked: above the ports that system services commonly take.
    private const int Lowest = 20000;

    // Enough ports that two servers starting at once rarely draw the same one.
    private const int RoomNeeded = 1000;

    // How many random ports are tried before giving up: a handful are ever in use down there.
    private const int Tries = 200;

    /// <summary>A port that is free on 127.0.0.1 now and outside the kernel's ephemeral range. Thread: any.</summary>
    public static int Pick()
    {
        var (from, to) = Candidates();
        for (int i = 0; i < Tries; i++)
        {
            int port = Random.Shared.Next(from, to);
            if (IsFree(port))
            {
                return port;
            }
        }

        throw new InvalidOperationException($"No free port between {from} and {to} after {Tries} tries.");
    }

    /// <summary>
    /// Whether the process <paramref name="pid"/> holds the socket that listens on
    /// <paramref name="port"/> of 127.0.0.1 (or of every address), another process does, or none
    /// listens yet; read from the kernel's socket table and the process's open files. Thread: any.
    /// </summary>
    public static Holder ListenerOwnedBy(int port, int pid)
    {
        var inodes = ListeningInodes(port);
        if (inodes.Count == 0)
        {
            return Holder.Nobody;
        }

        try
        {
            foreach (var descriptor in Directory.EnumerateFiles($"/proc/{pid}/fd"))
            {
                string? target = new FileInfo(descriptor).LinkTarget;
                if (target is not null && inodes.Contains(target))
                {
                    return Holder.Self;
                }
            }
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            // The process exited as we read its files: the socket listed is not its own.
        }

        return Holder.Other;
    }

    // Below the ephemeral range where there is room, else above it; on a machine whose range leaves
    // no room at all, anywhere, and the server's start still checks that the port is its own.
    private static (int From, int To) Candidates()
    {
        string[] range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range")
            .Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        int low = int.Parse(range[0], CultureInfo.InvariantCulture);
        int high = int.Parse(range[1], CultureInfo.InvariantCulture);
        return low - Lowest >= RoomNeeded ? (Lowest, low)
            : 65536 - (high + 1) >= RoomNeeded ? (high + 1, 65536)
            : (Lowest, 65536);
    }

    private static bool IsFree(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The "socket:[inode]" names of the sockets in LISTEN state on 127.0.0.1:port or 0.0.0.0:port.
    private static HashSet<string> ListeningInodes(int port)
    {
        string hexPort = port.ToString("X4", CultureInfo.InvariantCulture);
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            // sl local_address rem_address st tx:rx tr:when retrnsmt uid timeout inode ...
            string[] fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 9 && fields[3] == "0A"
                && (fields[1] == "0100007F:" + hexPort || fields[1] == "00000000:" + hexPort))
            {
                inodes.Add($"socket:[{fields[9]}]");
            }
        }

        return inodes;
    }
}
