using System.Globalization;

namespace Vimbrel.Irc.Parsing;

/// <summary>
/// Reads a server address: HOST, HOST:PORT, [IPV6]:PORT, [IPV6] or a bare IPV6 address. A host is a
/// name of dot-separated labels (letters, digits, inner dashes; at most 63 characters each, 253 in
/// all) or an IPv4 address; a port is 1 to 65535 in decimal digits. scripts/server-address.sh holds
/// the same rule for the installer, and both are tested against one table of cases. Pure; any thread.
/// </summary>
public static class ServerAddress
{
    /// <summary>The port used when the address names none, in plain text.</summary>
    public const int DefaultPort = 6667;

    /// <summary>The port used when the address names none, over TLS.</summary>
    public const int DefaultTlsPort = 6697;

    private const string Refusal = "Server address is not in correct format ('hostname:port')";

    private const int MaxHostLength = 253;

    private const int MaxLabelLength = 63;

    /// <summary>The host and port of <paramref name="address"/>; <paramref name="defaultPort"/> when it names none.</summary>
    /// <exception cref="FormatException">The address is none of the forms above.</exception>
    public static (string Host, int Port) Parse(string address, int defaultPort = DefaultPort) =>
        TryParse(address, defaultPort, out var host, out int port) ? (host, port) : throw new FormatException(Refusal);

    /// <summary>Whether <paramref name="address"/> is one of the forms above, and if so its host and port.</summary>
    public static bool TryParse(string? address, int defaultPort, out string host, out int port)
    {
        host = string.Empty;
        port = defaultPort;
        if (string.IsNullOrEmpty(address))
        {
            return false;
        }

        string hostText;
        string? portText = null;
        if (address[0] == '[')
        {
            int close = address.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return false;
            }

            hostText = address[1..close];
            var rest = address.AsSpan(close + 1);
            if (!rest.IsEmpty)
            {
                if (rest[0] != ':')
                {
                    return false;
                }

                portText = rest[1..].ToString();
            }

            if (!IsIPv6(hostText))
            {
                return false;
            }
        }
        else if (address.AsSpan().Count(':') >= 2)
        {
            hostText = address;
            if (!IsIPv6(hostText))
            {
                return false;
            }
        }
        else
        {
            int colon = address.IndexOf(':', StringComparison.Ordinal);
            hostText = colon < 0 ? address : address[..colon];
            portText = colon < 0 ? null : address[(colon + 1)..];
            if (!IsHostName(hostText))
            {
                return false;
            }
        }

        if (portText is not null && !TryReadPort(portText, out port))
        {
            port = defaultPort;
            return false;
        }

        host = hostText;
        return true;
    }

    // Digits only (no sign, no spaces), 1 to 65535.
    private static bool TryReadPort(string text, out int port)
    {
        port = 0;
        return text.Length is >= 1 and <= 5
            && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port)
            && port is >= 1 and <= 65535;
    }

    private static bool IsHostName(string text)
    {
        if (text.Length is 0 or > MaxHostLength)
        {
            return false;
        }

        // Digits and dots alone are an IPv4 address or nothing: 256.1.1.1 names no host.
        if (text.All(c => char.IsAsciiDigit(c) || c == '.'))
        {
            return IsIPv4(text);
        }

        foreach (var label in text.Split('.'))
        {
            if (label.Length is 0 or > MaxLabelLength
                || !char.IsAsciiLetterOrDigit(label[0]) || !char.IsAsciiLetterOrDigit(label[^1])
                || !label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsIPv4(string text)
    {
        var octets = text.Split('.');
        return octets.Length == 4 && octets.All(octet =>
            octet.Length is >= 1 and <= 3 && octet.All(char.IsAsciiDigit) && int.Parse(octet, CultureInfo.InvariantCulture) <= 255);
    }

    // Eight groups of one to four hex digits, or fewer with one "::" standing for the rest; the last
    // two groups may be written as an IPv4 address. No zone ("%eth0"): a server is not link-local.
    private static bool IsIPv6(string text)
    {
        if (text.AsSpan().Count(':') < 2 || !text.All(c => char.IsAsciiHexDigit(c) || c is ':' or '.'))
        {
            return false;
        }

        string body = text;
        int squeeze = text.IndexOf("::", StringComparison.Ordinal);
        bool squeezed = squeeze >= 0;
        if (squeezed)
        {
            string head = text[..squeeze];
            string tail = text[(squeeze + 2)..];
            if (tail.Contains("::", StringComparison.Ordinal))
            {
                return false;
            }

            body = head.Length > 0 && tail.Length > 0 ? head + ":" + tail : head + tail;
            if (body.Length == 0)
            {
                return true;
            }
        }

        if (body[0] == ':' || body[^1] == ':' || body.Contains("::", StringComparison.Ordinal))
        {
            return false;
        }

        var parts = body.Split(':');
        int groups = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var group = parts[i];
            if (i == parts.Length - 1 && group.Contains('.', StringComparison.Ordinal))
            {
                if (!IsIPv4(group))
                {
                    return false;
                }

                groups += 2;
            }
            else if (group.Length is >= 1 and <= 4 && group.All(char.IsAsciiHexDigit))
            {
                groups++;
            }
            else
            {
                return false;
            }
        }

        return squeezed ? groups <= 7 : groups == 8;
    }
}
