using System.Text;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// Capability negotiation: CAP LS, ACK, NAK, NEW, DEL and LIST.
public sealed partial class IrcClient
{
    // The capabilities this client knows, in the order it requests them.
    private static readonly string[] KnownCapabilities =
    [
        "server-time", "multi-prefix", "cap-notify", "znc.in/server-time", "znc.in/server-time-iso",
        "account-notify", "chghost", "userhost-in-names", "sasl", "extended-join", "account-tag",
    ];

    /// <summary>
    /// Names one CAP LS reply may offer before the client stops reading it: real servers offer a
    /// few dozen, so 256 leaves room for any of them while a server that never ends its list
    /// cannot hold registration open without end.
    /// </summary>
    internal const int MaxOfferedNames = 256;

    /// <summary>
    /// UTF-8 bytes of the lists of one CAP LS reply before the client stops reading it: 16 KiB,
    /// thirty-odd full 512-byte lines, several times the longest offer of a real server.
    /// </summary>
    internal const int MaxOfferedBytes = 16 * 1024;

    // Written on the reading thread only, like the rest of the negotiation state; read there and by
    // Join, which may run on its caller's thread, so the flags are read and written as volatile.
    private readonly bool[] capabilityEnabled = new bool[KnownCapabilities.Length];

    // Reading thread. Of an offer only the known names are kept, one flag each, so a long offer
    // holds nothing once it ends; the counts measure the reply against the bounds above.
    private readonly bool[] capabilityOffered = new bool[KnownCapabilities.Length];
    private readonly bool[] capabilityRequested = new bool[KnownCapabilities.Length];
    private int offeredNames;
    private int offeredBytes;

    // A reply cut at the bound: its remaining lines, up to its last, are passed over.
    private bool passingOverOffer;
    private bool negotiating;

    /// <summary>Whether the server has enabled the named known capability. Thread: any.</summary>
    internal bool IsCapabilityEnabled(string name)
    {
        int index = IndexOfKnown(name);
        return index >= 0 && Volatile.Read(ref capabilityEnabled[index]);
    }

    private void RegisterCapabilityHandlers() => handlers["CAP"] = HandleCap;

    private void ResetCapabilities()
    {
        Array.Clear(capabilityEnabled);
        Array.Clear(capabilityRequested);
        ClearOffer();
        passingOverOffer = false;
        negotiating = false;
    }

    // Parameters: target (nickname or "*"), subcommand, then the list (after "*" when more follow).
    // A missing list reads as an empty one, so a terse "CAP * LS" still ends the negotiation.
    private void HandleCap(IrcMessage message)
    {
        var p = message.Parameters;
        RequireParameters(message, 2);
        var list = ParameterOrEmpty(p, 2);
        bool more = list == "*";
        switch (p[1].ToUpperInvariant())
        {
            case "LS":
                HandleCapLs(more ? ParameterOrEmpty(p, 3) : list, isLast: !more);
                break;
            case "ACK":
                HandleCapAck(Names(list));
                break;
            case "NAK":
                SetEnabled(Names(list), enabled: false);
                SetRequested(Names(list), requested: false);
                EndNegotiation();
                break;
            case "NEW":
                // Nothing new that the client knows and lacks: an empty request would ask for nothing.
                var wanted = Names(list)
                    .Select(name => OffersSaslPlain(name) ? "sasl" : name)
                    .Where(name => IndexOfKnown(name) is int i && i >= 0 && !capabilityEnabled[i] && (name != "sasl" || (WantsSasl && !saslAttempted)))
                    .Distinct(StringComparer.Ordinal)
                    .ToArray();
                if (wanted.Length > 0)
                {
                    Request(wanted);
                }

                break;
            case "DEL":
                SetEnabled(Names(list), enabled: false);
                break;
            case "LIST":
                SetEnabled(Names(more ? ParameterOrEmpty(p, 3) : list), enabled: true);
                break;
            default:
                break;
        }
    }

    // The offer is gathered over the reply's lines; past the bounds, the line that passed them is
    // taken as the last, and the rest of the reply is passed over.
    private void HandleCapLs(string list, bool isLast)
    {
        if (passingOverOffer)
        {
            passingOverOffer = !isLast;
            return;
        }

        negotiating = true;
        var names = Names(list);
        offeredNames += names.Length;
        offeredBytes += Encoding.UTF8.GetByteCount(list);
        foreach (var name in names)
        {
            // Exact, whole names: "multi-prefix=x" is not "multi-prefix". The one exception is the
            // login: servers with services offer "sasl=" and their mechanisms (IRCv3 3.2), and the
            // offer counts when PLAIN is among them.
            if (IndexOfKnown(name) is int index and >= 0)
            {
                capabilityOffered[index] = true;
            }
            else if (OffersSaslPlain(name))
            {
                capabilityOffered[IndexOfKnown("sasl")] = true;
            }
        }

        var pastBound = offeredNames > MaxOfferedNames || offeredBytes > MaxOfferedBytes;
        if (!isLast && !pastBound)
        {
            return;
        }

        passingOverOffer = !isLast;
        // Without an account password there is nothing to log in with: "sasl" is not asked for.
        var request = KnownCapabilities.Where((name, index) => capabilityOffered[index] && (name != "sasl" || WantsSasl)).ToArray();
        ClearOffer();
        if (request.Length > 0)
        {
            Request(request);
        }
        else
        {
            EndNegotiation();
        }
    }

    private void ClearOffer()
    {
        Array.Clear(capabilityOffered);
        offeredNames = 0;
        offeredBytes = 0;
    }

    private void Request(string[] names)
    {
        SetRequested(names, requested: true);
        SendLine("CAP REQ :{0}", string.Join(' ', names));
    }

    // Only a requested "sasl" starts the exchange: an ACK the client never asked for, after
    // registration above all, must not send the password.
    private void HandleCapAck(string[] names)
    {
        int acknowledged = 0;
        foreach (var name in names)
        {
            int index = IndexOfKnown(name);
            if (index < 0)
            {
                continue;
            }

            Volatile.Write(ref capabilityEnabled[index], true);
            acknowledged++;
            var solicited = capabilityRequested[index];
            capabilityRequested[index] = false;
            if (name == "sasl" && solicited)
            {
                BeginSasl();
            }
        }

        if (negotiating && capabilityEnabled.Count(enabled => enabled) == acknowledged && !saslInProgress)
        {
            EndNegotiation();
        }
    }

    private void EndNegotiation()
    {
        if (negotiating)
        {
            negotiating = false;
            SendLine("CAP END");
        }
    }

    private void SetEnabled(string[] names, bool enabled)
    {
        foreach (var name in names)
        {
            int index = IndexOfKnown(name);
            if (index >= 0)
            {
                Volatile.Write(ref capabilityEnabled[index], enabled);
            }
        }
    }

    private void SetRequested(string[] names, bool requested)
    {
        foreach (var name in names)
        {
            int index = IndexOfKnown(name);
            if (index >= 0)
            {
                capabilityRequested[index] = requested;
            }
        }
    }

    private static int IndexOfKnown(string name) => Array.IndexOf(KnownCapabilities, name);

    // "sasl=PLAIN,EXTERNAL": the login capability with its mechanisms, PLAIN among them.
    private static bool OffersSaslPlain(string offered) =>
        offered.StartsWith("sasl=", StringComparison.Ordinal)
        && offered["sasl=".Length..].Split(',').Contains("PLAIN", StringComparer.Ordinal);

    private static string[] Names(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static string ParameterOrEmpty(IReadOnlyList<string> parameters, int index) =>
        index < parameters.Count ? parameters[index] : string.Empty;

    /// <summary>Throws when the line has fewer parameters than its handling needs; the line is
    /// then dropped and reported by <see cref="HandleIncomingLine(IrcMessage, ReadOnlySpan{byte})"/>.</summary>
    private static void RequireParameters(IrcMessage message, int count)
    {
        if (message.Parameters.Count < count)
        {
            throw new FormatException($"{message.Command} needs {count} parameters but has {message.Parameters.Count}.");
        }
    }
}
