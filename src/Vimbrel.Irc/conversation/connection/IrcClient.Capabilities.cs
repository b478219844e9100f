using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// Capability negotiation: the CAP lines in and out. What is offered, asked for and enabled is the
// negotiation's state (CapabilityNegotiation); the login it may start is the SASL topic's.
public sealed partial class IrcClient
{
    private readonly CapabilityNegotiation capabilities = new();

    /// <summary>Whether the server has enabled the named known capability. Thread: any.</summary>
    internal bool IsCapabilityEnabled(string name) => capabilities.IsEnabled(name);

    private void RegisterCapabilityHandlers() => handlers["CAP"] = HandleCap;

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
                // Without an account password there is nothing to log in with: "sasl" is not asked for.
                if (capabilities.ReadOffer(more ? ParameterOrEmpty(p, 3) : list, isLast: !more, sasl.Wanted) is { } offer)
                {
                    if (offer.Length > 0)
                    {
                        Request(offer);
                    }
                    else
                    {
                        EndNegotiation();
                    }
                }

                break;
            case "ACK":
                var (saslAcknowledged, complete) = capabilities.Acknowledge(list);
                if (saslAcknowledged)
                {
                    BeginSasl();
                }

                if (complete && !sasl.InProgress)
                {
                    EndNegotiation();
                }

                break;
            case "NAK":
                capabilities.Refuse(list);
                EndNegotiation();
                break;
            case "NEW":
                // Nothing new that the client knows and lacks: an empty request would ask for nothing.
                var wanted = capabilities.ReadNewOffer(list, sasl.Wanted && !sasl.Attempted);
                if (wanted.Length > 0)
                {
                    Request(wanted);
                }

                break;
            case "DEL":
                capabilities.Withdraw(list);
                break;
            case "LIST":
                capabilities.ReadEnabled(more ? ParameterOrEmpty(p, 3) : list);
                break;
            default:
                break;
        }
    }

    private void Request(string[] names) => SendLine("CAP REQ :{0}", string.Join(' ', names));

    private void EndNegotiation()
    {
        if (capabilities.End())
        {
            SendLine("CAP END");
        }
    }

    private static string ParameterOrEmpty(IReadOnlyList<string> parameters, int index) =>
        index < parameters.Count ? parameters[index] : string.Empty;
}
