/*
 * Applies a 005 line's tokens, then moves the user pool and the channels' member lists to the
 * CASEMAPPING in force, before reporting the server info.
 */
using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Parsing;
using Vimbrel.Irc.Pool;

namespace Vimbrel.Irc.Conversation;

// The server's support list (005).
public sealed partial class IrcClient
{
    private void RegisterServerFactsHandlers() => handlers["005"] = OnServerSupport;

    private void OnServerSupport(IrcMessage message)
    {
        ServerInfo.Apply(message.Parameters);
        if (ServerInfo.Tokens.TryGetValue("CASEMAPPING", out var caseMapping))
        {
            // Nicknames are one user in whatever letter case the server folds.
            var mapping = NicknameCases.FromToken(caseMapping);
            // Pool and member lists must fold alike, since OnNames hands a channel the hash it got
            // from the pool.
            Users.CompareAs(mapping);
            foreach (var channel in channels.ToArray())
            {
                channel.Members.CompareAs(mapping);
            }
        }

        OnServerInfoReceived();
    }
}
