using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// The server's support list (005).
public sealed partial class IrcClient
{
    private void RegisterServerFactsHandlers() => handlers["005"] = OnServerSupport;

    private void OnServerSupport(IrcMessage message)
    {
        ServerInfo.Apply(message.Parameters);
        OnServerInfoReceived();
    }
}
