namespace Vimbrel.Irc;

// Capability negotiation: CAP LS, ACK, NAK, NEW, DEL and LIST.
public sealed partial class IrcClient
{
    // The capabilities this client knows, in the order it requests them.
    private static readonly string[] KnownCapabilities =
    [
        "server-time", "multi-prefix", "cap-notify", "znc.in/server-time", "znc.in/server-time-iso",
        "account-notify", "chghost", "userhost-in-names", "sasl",
    ];

    // Written on the reading thread only, like the rest of the negotiation state; read there and by
    // Join, which may run on its caller's thread, so the flags are read and written as volatile.
    private readonly bool[] capabilityEnabled = new bool[KnownCapabilities.Length];
    private readonly HashSet<string> offeredCapabilities = new(StringComparer.Ordinal);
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
        offeredCapabilities.Clear();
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
                EndNegotiation();
                break;
            case "NEW":
                SendLine("CAP REQ :{0}", string.Join(' ', Names(list).Where(name => IndexOfKnown(name) is int i && i >= 0 && !capabilityEnabled[i])));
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

    private void HandleCapLs(string list, bool isLast)
    {
        negotiating = true;
        offeredCapabilities.UnionWith(Names(list));
        if (!isLast)
        {
            return;
        }

        // Exact, whole names: "sasl=PLAIN" is not "sasl".
        var request = KnownCapabilities.Where(offeredCapabilities.Contains).ToArray();
        offeredCapabilities.Clear();
        if (request.Length > 0)
        {
            SendLine("CAP REQ :{0}", string.Join(' ', request));
        }
        else
        {
            EndNegotiation();
        }
    }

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
            if (name == "sasl")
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

    private static int IndexOfKnown(string name) => Array.IndexOf(KnownCapabilities, name);

    private static string[] Names(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static string ParameterOrEmpty(IReadOnlyList<string> parameters, int index) =>
        index < parameters.Count ? parameters[index] : string.Empty;

    /// <summary>Throws when the line has fewer parameters than its handling needs; the line is
    /// then dropped and reported by <see cref="HandleIncomingLine"/>.</summary>
    private static void RequireParameters(IrcMessage message, int count)
    {
        if (message.Parameters.Count < count)
        {
            throw new FormatException($"{message.Command} needs {count} parameters but has {message.Parameters.Count}.");
        }
    }
}
