using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// Channel MODE lines: the statuses they give and take (operator, voice, and the server's other
// PREFIX modes). Other modes change nothing the client keeps.
public sealed partial class IrcClient
{
    // The server's four kinds of channel mode until a CHANMODES token names its own: lists, modes
    // that always take a parameter, modes that take one only when set, and flags.
    private const string DefaultChannelModes = "beI,k,l,imnpst";

    /// <summary>A channel MODE line gave or took member statuses. Raised on the reading thread.</summary>
    public event EventHandler<MemberStatusChangedEventArgs>? MemberStatusChanged;

    private void RegisterModeHandlers() => handlers["MODE"] = OnMode;

    // [target, modes, parameters...]. A MODE for the own user (a user mode) is not a channel's.
    private void OnMode(IrcMessage message)
    {
        RequireParameters(message, 2);
        var p = message.Parameters;
        if (!ServerInfo.IsChannel(p[0]))
        {
            return;
        }

        var channel = ChannelNamed(p[0]);
        var setter = message.HasPrefix ? UserPrefix.Parse(message.PrefixSpan).Nickname.ToString() : string.Empty;
        var changes = ReadStatusChanges(p, ServerInfo.PrefixModes, ServerInfo.Tokens.GetValueOrDefault("CHANMODES") ?? DefaultChannelModes);
        if (changes.Count > 0)
        {
            MemberStatusChanged?.Invoke(this, new MemberStatusChangedEventArgs(channel, setter, changes));
        }
    }

    /// <summary>
    /// The statuses that a channel MODE line's parameters give and take: each status letter takes the
    /// next parameter as its nickname; letters of other modes take theirs by the kind CHANMODES gives
    /// them, so a "+b mask" before "+o bob" does not shift bob's place. Pure.
    /// </summary>
    internal static List<MemberStatusChange> ReadStatusChanges(IReadOnlyList<string> parameters, string statusModes, string channelModes)
    {
        var kinds = channelModes.Split(',');
        string Kind(int i) => i < kinds.Length ? kinds[i] : string.Empty;
        var changes = new List<MemberStatusChange>();
        var next = 2;
        var given = true;
        foreach (var mode in parameters[1])
        {
            switch (mode)
            {
                case '+':
                    given = true;
                    continue;
                case '-':
                    given = false;
                    continue;
            }

            if (statusModes.Contains(mode, StringComparison.Ordinal))
            {
                if (next < parameters.Count)
                {
                    changes.Add(new MemberStatusChange(mode, given, parameters[next++]));
                }

                continue;
            }

            var takesParameter = Kind(0).Contains(mode, StringComparison.Ordinal)
                || Kind(1).Contains(mode, StringComparison.Ordinal)
                || (given && Kind(2).Contains(mode, StringComparison.Ordinal));
            if (takesParameter)
            {
                next++;
            }
        }

        return changes;
    }
}
