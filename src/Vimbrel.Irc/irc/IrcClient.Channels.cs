namespace Vimbrel.Irc;

// Nickname refusal, end of registration, join, WHO/WHOX, names, 005, PRIVMSG, KICK, QUIT, NICK, ACCOUNT, CHGHOST.
public sealed partial class IrcClient
{
    /// <summary>The server's facts from its 005 lines. Reading thread.</summary>
    public ServerInfo ServerInfo { get; } = new();

    /// <summary>
    /// Joins a channel: "JOIN {0}" (and " {0}" with a non-empty key), then the channel's WHO query
    /// when account-notify is enabled. Thread: any (usually the reading thread, from <see cref="Connected"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">"Client is already present in channel."</exception>
    public void Join(string channel, string? key = null) => throw new NotImplementedException();

    /// <summary>Sends "PRIVMSG {targets} :{text}". Thread: any.</summary>
    /// <exception cref="ArgumentException">"Message must have at least one target." or
    /// "Illegal characters are present in message."; nothing is written.</exception>
    public void SendMessage(string text, params string[] targets) => throw new NotImplementedException();
}
