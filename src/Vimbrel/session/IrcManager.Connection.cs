using System.Globalization;
using Vimbrel.Irc.Conversation;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Session;

// The connection's state and what the session tells the user about it: failures, lines that were
// never delivered, and the nickname the server gave the user instead of the stored one.
public sealed partial class IrcManager
{
    /// <summary>
    /// Refusals of the own nickname in a row after which the session gives up. Each refusal draws a
    /// random replacement that is almost never taken, so ten in a row mean the server refuses every
    /// name (a ban on the address, a nickname rule); going on would loop for ever.
    /// </summary>
    public const int MaxNicknameRefusals = 10;

    /// <summary>Undelivered lines named one by one when a connection fails; the rest are counted in one
    /// notice. Ten shows what a user just typed or pasted without burying the room.</summary>
    public const int MaxNamedUndelivered = 10;

    private readonly DiagnosticThrottle diagnostics;

    // Under the session lock, with the client it belongs to.
    private ConnectionState state = ConnectionState.Idle;

    private int refusalsInARow;

    // The stored name the server refused on the current connection, until the login screen takes it.
    private string? refusedStoredName;

    /// <summary>The longest nickname until a server has named its own limit (NICKLEN): what most networks take.</summary>
    public const int DefaultMaxNicknameLength = 30;

    // The longest nickname the last server allowed (its NICKLEN), for the login's check.
    private volatile int maxNicknameLength = DefaultMaxNicknameLength;

    /// <summary>The longest nickname the last server said it takes (NICKLEN), else 30.</summary>
    public int MaxNicknameLength => maxNicknameLength;

    /// <summary>The stored nickname the server refused since the last call, or null; each refusal is
    /// handed out once. Thread: UI (any thread is safe).</summary>
    public string? TakeRefusedNickname()
    {
        lock (gate)
        {
            var refused = refusedStoredName;
            refusedStoredName = null;
            return refused;
        }
    }

    /// <summary>The current connection's state, read under the session lock.</summary>
    public ConnectionState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>
    /// Quits the current client without a reason, if there is one, and marks the session as left, so the
    /// close that follows is not reported as a failure. Returns at once. Thread: UI (or the reading
    /// thread, when the session gives up).
    /// </summary>
    public void Leave() => Leave(ConnectionState.Left);

    // Quits with the user's reason, if one was given.
    private void Leave(ConnectionState left, string? reason = null)
    {
        IrcClient? leaving;
        lock (gate)
        {
            leaving = currentClient;
            if (leaving is not null)
            {
                state = left;
            }
        }

        leaving?.Quit(string.IsNullOrEmpty(reason) ? null : reason);
    }

    // The room's channel, if the session is in the room; otherwise the send fails with the text kept.
    private IrcChannel RoomToSendTo()
    {
        lock (gate)
        {
            if (state.Phase == ConnectionPhase.InRoom && thisChannel is { } channel)
            {
                return channel;
            }

            throw new InvalidOperationException(state.Phase switch
            {
                ConnectionPhase.Idle or ConnectionPhase.Connecting => "The room has not been joined yet.",
                ConnectionPhase.CouldNotJoin => "The room could not be joined.",
                _ => "The connection is not open.",
            });
        }
    }

    // The same text names the same channel under every case mapping: the usual line needs no look-up of it.
    private bool IsRoom(IrcClient source, string room, string channel) =>
        string.Equals(room, channel, StringComparison.Ordinal) || ChannelNames.Same(room, channel, source.ServerInfo.Tokens.GetValueOrDefault("CASEMAPPING"));

    // An IPv6 address goes in brackets, so the port after it reads as the port.
    private static string Endpoint(IrcClient source) => string.Create(
        CultureInfo.InvariantCulture,
        $"{(source.Host.Contains(':', StringComparison.Ordinal) ? "[" + source.Host + "]" : source.Host)}:{source.Port}");

    private void NetworkFailed(IrcClient source, int code)
    {
        Platform.Log.Write("Disconnected.");
        if (code == IrcClient.NotConnectedCode)
        {
            // A line that found no connection: the send that made it reports it, and the
            // connection's own failure, if any, comes with its real reason.
            return;
        }

        ConnectionState before;
        ConnectionState after;
        lock (gate)
        {
            before = state;
            after = state.AfterNetworkError(code);
            if (after.Phase == ConnectionPhase.CouldNotConnect && !ReferenceEquals(before, after))
            {
                after = after with { Server = Endpoint(source) };
            }

            state = after;
        }

        if (ReferenceEquals(before, after))
        {
            return;
        }

        string notice = after.Phase == ConnectionPhase.Lost
            ? "Connection lost: " + after.Reason + "."
            : "Could not reach " + after.Server + ": " + after.Reason + ".";
        AppendFor(source, Entries.Status(Now(), notice));
        Platform.Log.Write(string.Create(CultureInfo.InvariantCulture, $"Connection {after.Phase} ({code}): {after.Reason}"));
    }

    // Names the user's own lines to the room that never went out: the first few each in a notice of
    // its own, the rest counted in one, so a queue of thousands cannot push the transcript's window
    // (and the notice of the loss itself) out of memory.
    private void LinesNotDelivered(IrcClient source, string room, IReadOnlyList<OutgoingMessage> messages)
    {
        int named = 0;
        int more = 0;
        foreach (var message in messages)
        {
            // The user's lines, each named where it was said: the room, or the person's conversation.
            Conversation? said = IsRoom(source, room, message.Target) ? Room : PrivateIfOpen(message.Target);
            if (said is null)
            {
                continue;
            }

            if (named < MaxNamedUndelivered)
            {
                AppendFor(source, said, Entries.Status(Now(), "Not delivered: “" + message.Text + "”"));
                named++;
            }
            else
            {
                more++;
            }
        }

        if (more > 0)
        {
            AppendFor(source, Entries.Status(Now(), string.Create(CultureInfo.InvariantCulture, $"Not delivered: {more} more {(more == 1 ? "line" : "lines")}.")));
        }
    }

    private void NicknameReplaced(IrcClient source, NicknameReplacedEventArgs e)
    {
        myNick = e.Replacement;
        int refusals;
        lock (gate)
        {
            refusals = currentClient == source ? ++refusalsInARow : 0;
            if (refusals == 1 && e.Refused == source.Identity.Nickname)
            {
                refusedStoredName = e.Refused;
            }
        }

        if (refusals >= MaxNicknameRefusals)
        {
            AppendFor(source, Entries.Status(Now(), string.Create(CultureInfo.InvariantCulture, $"The server refused {refusals} nicknames in a row; disconnected.")));
            Leave(new ConnectionState(ConnectionPhase.Left, "the server refused every nickname"));
            return;
        }

        string how = e.Numeric is "433" or "436" ? "is taken here" : "is not accepted here";
        AppendFor(source, Entries.Status(Now(), "“" + e.Refused + "” " + how + "; you are “" + e.Replacement + "”. Type /nick NAME to choose another."));
    }

    // Out of the room, the session has nothing left to do on the connection: it says so and leaves,
    // so no line typed afterwards seems to reach a room that no longer hears it.
    private void KickedFromRoom(IrcClient source, string kicker)
    {
        AppendFor(source, Entries.Status(Now(), "“" + kicker + "” removed you from the room; disconnected."));
        Leave(new ConnectionState(ConnectionPhase.Left, "removed from the room by “" + kicker + "”"));
    }

    // The server's NICK for the own user: the room sees the new nickname, so the own lines carry it.
    private void NicknameChanged(NicknameChangedEventArgs e)
    {
        if (string.Equals(e.OldNickname, myNick, StringComparison.Ordinal))
        {
            myNick = e.User.Nickname;
            lock (gate)
            {
                refusalsInARow = 0;
            }
        }
    }

    private void ResetRefusals(IrcClient source)
    {
        lock (gate)
        {
            if (currentClient == source)
            {
                refusalsInARow = 0;
            }
        }
    }
}
