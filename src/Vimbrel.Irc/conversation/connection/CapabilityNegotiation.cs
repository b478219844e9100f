using System.Text;

namespace Vimbrel.Irc.Conversation.Connection;

/// <summary>
/// The client's side of capability negotiation (CAP LS, REQ, ACK, NAK, NEW, DEL, LIST): which known
/// capabilities the server offers, which the client asked for and which are enabled. It decides
/// what to ask for and when the negotiation ends; the client writes the lines. Changed on the
/// reading thread only; <see cref="IsEnabled"/> may be read from any thread (a join reads it).
/// </summary>
internal sealed class CapabilityNegotiation
{
    /// <summary>
    /// Names one CAP LS reply may offer before the client stops reading it: real servers offer a
    /// few dozen, so 256 leaves room for any of them while a server that never ends its list
    /// cannot hold registration open without end.
    /// </summary>
    public const int MaxOfferedNames = 256;

    /// <summary>
    /// UTF-8 bytes of the lists of one CAP LS reply before the client stops reading it: 16 KiB,
    /// thirty-odd full 512-byte lines, several times the longest offer of a real server.
    /// </summary>
    public const int MaxOfferedBytes = 16 * 1024;

    // The capabilities this client knows, in the order it requests them.
    private static readonly string[] Known =
    [
        "server-time", "multi-prefix", "cap-notify", "znc.in/server-time", "znc.in/server-time-iso",
        "account-notify", "chghost", "userhost-in-names", "sasl", "extended-join", "account-tag",
    ];

    private static readonly int Sasl = Array.IndexOf(Known, "sasl");

    // Read from any thread, so read and written as volatile.
    private readonly bool[] enabled = new bool[Known.Length];

    // Of an offer only the known names are kept, one flag each, so a long offer holds nothing once
    // it ends; the counts measure the reply against the bounds above.
    private readonly bool[] offered = new bool[Known.Length];
    private readonly bool[] requested = new bool[Known.Length];
    private int offeredNames;
    private int offeredBytes;

    // A reply cut at the bound: its remaining lines, up to its last, are passed over.
    private bool passingOverOffer;
    private bool negotiating;

    /// <summary>Whether the server has enabled the named known capability.</summary>
    public bool IsEnabled(string name)
    {
        int index = IndexOfKnown(name);
        return index >= 0 && Volatile.Read(ref enabled[index]);
    }

    /// <summary>A new connection negotiates from nothing.</summary>
    public void Reset()
    {
        Array.Clear(enabled);
        Array.Clear(requested);
        ClearOffer();
        passingOverOffer = false;
        negotiating = false;
    }

    /// <summary>
    /// Reads one line of a CAP LS reply. The offer is gathered over the reply's lines; past the
    /// bounds, the line that passed them is taken as the last, and the rest of the reply is passed
    /// over. At the reply's end: the names to ask for, in the known order and marked as requested
    /// ("sasl" only when <paramref name="wantsSasl"/>); empty when there are none, and then the
    /// negotiation is to end. Null while the reply goes on.
    /// </summary>
    public string[]? ReadOffer(string list, bool isLast, bool wantsSasl)
    {
        if (passingOverOffer)
        {
            passingOverOffer = !isLast;
            return null;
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
                offered[index] = true;
            }
            else if (OffersSaslPlain(name))
            {
                offered[Sasl] = true;
            }
        }

        var pastBound = offeredNames > MaxOfferedNames || offeredBytes > MaxOfferedBytes;
        if (!isLast && !pastBound)
        {
            return null;
        }

        passingOverOffer = !isLast;
        var request = Known.Where((_, index) => offered[index] && (index != Sasl || wantsSasl)).ToArray();
        ClearOffer();
        MarkRequested(request, true);
        return request;
    }

    /// <summary>
    /// Reads a CAP NEW list: the known names offered anew that are not enabled, in the list's order,
    /// marked as requested ("sasl", or "sasl=" with PLAIN, only when <paramref name="wantsSasl"/>);
    /// empty when there are none, and then nothing is to be asked.
    /// </summary>
    public string[] ReadNewOffer(string list, bool wantsSasl)
    {
        var wanted = Names(list)
            .Select(name => OffersSaslPlain(name) ? "sasl" : name)
            .Where(name => IndexOfKnown(name) is int i && i >= 0 && !enabled[i] && (i != Sasl || wantsSasl))
            .Distinct(StringComparer.Ordinal)
            .ToArray();
        MarkRequested(wanted, true);
        return wanted;
    }

    /// <summary>
    /// Reads a CAP ACK list: its known names are enabled. Says whether it acknowledged a "sasl" the
    /// client had asked for (an ACK it never asked for, after registration above all, must not start
    /// a login), and whether it completes the negotiation: every enabled capability is one it named.
    /// </summary>
    public (bool SaslAcknowledged, bool Complete) Acknowledge(string list)
    {
        int acknowledged = 0;
        bool sasl = false;
        foreach (var name in Names(list))
        {
            int index = IndexOfKnown(name);
            if (index < 0)
            {
                continue;
            }

            Volatile.Write(ref enabled[index], true);
            acknowledged++;
            sasl |= index == Sasl && requested[index];
            requested[index] = false;
        }

        return (sasl, negotiating && enabled.Count(on => on) == acknowledged);
    }

    /// <summary>Reads a CAP NAK list: its names are neither enabled nor requested; the negotiation is to end.</summary>
    public void Refuse(string list)
    {
        var names = Names(list);
        SetEnabled(names, false);
        MarkRequested(names, false);
    }

    /// <summary>Reads a CAP DEL list: its names are no longer enabled.</summary>
    public void Withdraw(string list) => SetEnabled(Names(list), false);

    /// <summary>Reads a CAP LIST list: its names are enabled.</summary>
    public void ReadEnabled(string list) => SetEnabled(Names(list), true);

    /// <summary>Ends the negotiation; true when it was under way, and so "CAP END" is to be written.</summary>
    public bool End()
    {
        var was = negotiating;
        negotiating = false;
        return was;
    }

    private void ClearOffer()
    {
        Array.Clear(offered);
        offeredNames = 0;
        offeredBytes = 0;
    }

    private void SetEnabled(string[] names, bool on)
    {
        foreach (var name in names)
        {
            int index = IndexOfKnown(name);
            if (index >= 0)
            {
                Volatile.Write(ref enabled[index], on);
            }
        }
    }

    private void MarkRequested(string[] names, bool on)
    {
        foreach (var name in names)
        {
            int index = IndexOfKnown(name);
            if (index >= 0)
            {
                requested[index] = on;
            }
        }
    }

    private static int IndexOfKnown(string name) => Array.IndexOf(Known, name);

    // "sasl=PLAIN,EXTERNAL": the login capability with its mechanisms, PLAIN among them.
    private static bool OffersSaslPlain(string offered) =>
        offered.StartsWith("sasl=", StringComparison.Ordinal)
        && offered["sasl=".Length..].Split(',').Contains("PLAIN", StringComparer.Ordinal);

    private static string[] Names(string list) => list.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
