using System.Globalization;

namespace Vimbrel.Irc;

/// <summary>Reads "host" or "host:port". Pure; any thread.</summary>
internal static class ServerAddress
{
    /// <summary>The port used when the address names none.</summary>
    public const int DefaultPort = 6667;

    private const string Refusal = "Server address is not in correct format ('hostname:port')";

    public static (string Host, int Port) Parse(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var pieces = address.Split(':');
        if (pieces.Length is < 1 or > 2 || pieces[0].Length == 0)
        {
            throw new FormatException(Refusal);
        }

        if (pieces.Length == 1)
        {
            return (pieces[0], DefaultPort);
        }

        // Digits only: no sign, no spaces. A port outside the TCP range is refused here rather
        // than failing later inside the background connect.
        if (!int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            throw new FormatException(Refusal);
        }

        return (pieces[0], port);
    }
}
