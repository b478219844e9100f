namespace Vimbrel.Irc;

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
