using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// A join the server refuses: it answers with a numeric instead of the JOIN echo, and without this
// the channel would be awaited for ever.
public sealed partial class IrcClient
{
    /// <summary>
    /// The numerics a server answers a JOIN with when it refuses it: 403 no such channel, 405 too many
    /// channels, 437 channel unavailable for now, 470 forwarded to another channel, 471 full, 473 invite
    /// only, 474 banned, 475 bad key, 476 bad channel mask, 477 a registered nickname needed, 489 a secure
    /// connection needed, 520 operators only. Immutable; any thread.
    /// </summary>
    public static readonly IReadOnlyList<string> JoinRefusalNumerics =
        ["403", "405", "437", "470", "471", "473", "474", "475", "476", "477", "489", "520"];

    private readonly PendingJoins pendingJoins = new();

    private void RegisterJoinRefusalHandlers()
    {
        foreach (var numeric in JoinRefusalNumerics)
        {
            handlers[numeric] = OnJoinRefused;
        }
    }

    // [me, channel, ..., text]; 470 names the channel it forwards to before its text. A numeric for
    // a channel with no join pending answers something else and is no refusal.
    private void OnJoinRefused(IrcMessage message)
    {
        var p = message.Parameters;
        if (p.Count < 2 || !pendingJoins.Remove(p[1]))
        {
            return;
        }

        OnJoinRefused(new JoinRefusedEventArgs(p[1], message.Command, p.Count > 2 ? p[^1] : string.Empty));
    }
}
