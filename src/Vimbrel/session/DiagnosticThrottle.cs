using System.Globalization;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Platform;

namespace Vimbrel.Session;

/// <summary>
/// Writes the IRC layer's diagnostics to the platform log, at most one line per kind per
/// <see cref="Interval"/>: a server that sends a flood of bad lines must not flood the log with
/// them. The next line of a kind that comes through says how many of that kind it stood for.
/// Thread: any (its own lock).
/// </summary>
internal sealed class DiagnosticThrottle(IPlatformLog log, TimeProvider time)
{
    /// <summary>One line per kind per second: enough to see what is wrong and when it began.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    private readonly Dictionary<IrcDiagnosticKind, (long LastWritten, int Dropped)> kinds = [];

    /// <summary>Logs <paramref name="message"/> unless a line of its kind went out less than a second ago.</summary>
    public void Write(IrcDiagnosticKind kind, string message)
    {
        int dropped;
        lock (gate)
        {
            long now = time.GetTimestamp();
            if (kinds.TryGetValue(kind, out var last) && time.GetElapsedTime(last.LastWritten, now) < Interval)
            {
                kinds[kind] = last with { Dropped = last.Dropped + 1 };
                return;
            }

            dropped = kinds.TryGetValue(kind, out last) ? last.Dropped : 0;
            kinds[kind] = (now, 0);
        }

        string more = dropped == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" ({dropped} more of this kind since the last)");
        log.Write("IRC " + KindName(kind) + ": " + message + more);
    }

    private static string KindName(IrcDiagnosticKind kind) => kind switch
    {
        IrcDiagnosticKind.LineTooLong => "overlong line",
        IrcDiagnosticKind.LineUnparsable => "unparsable line",
        IrcDiagnosticKind.HandlerFailed => "handler fault",
        IrcDiagnosticKind.TlsFailed => "TLS failure",
        IrcDiagnosticKind.SetupFailed => "set-up failure",
        _ => "note",
    };
}
