using Vimbrel.Irc.Conversation.Channel;
using Vimbrel.Irc.Conversation.Connection;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Irc.Conversation;

// Nickname refusal and the end of registration, which makes the own WHOIS.
public sealed partial class IrcClient
{
    private const string NicknameLetters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const int ReplacementNicknameLength = 8;

    // A replacement nickname: 8 letters, each drawn on its own from the 52.
    private static string DrawReplacementNickname() =>
        // The shared generator is one for the whole process and safe from any thread.
        Random.Shared.GetString(NicknameLetters, ReplacementNicknameLength);

    private void RegisterRegistrationHandlers()
    {
        handlers["431"] = OnNicknameRefused;
        handlers["432"] = OnNicknameRefused;
        handlers["433"] = OnNicknameRefused;
        handlers["436"] = OnNicknameRefused;
        handlers["376"] = OnRegistrationEnded;
        handlers["422"] = OnRegistrationEnded;
    }

    // Set when registration ends, cleared by each new connection. Reading thread.
    private bool registered;

    // A refusal during registration draws a fresh nickname and takes it at once; the event tells
    // whoever shows the own nickname that it is no longer the one it gave. After registration the
    // refusal is of a change the user asked for: the nickname the user has stays, and nothing is
    // drawn. A refusal names its target at least; a bare numeric refuses nothing and renames no one.
    private void OnNicknameRefused(IrcMessage message)
    {
        RequireParameters(message, 1);
        if (registered)
        {
            var p = message.Parameters;
            string requested = p.Count > 2 ? p[1] : string.Empty;
            NicknameChangeRefused?.Invoke(this, new NicknameChangeRefusedEventArgs(requested, message.Command, p.Count > 1 ? p[^1] : string.Empty));
            return;
        }

        var refused = OwnNickname;
        var replacement = DrawReplacementNickname();
        SendLine("NICK {0}", replacement);
        Users.Rename(refused, replacement);
        OnNicknameReplaced(new NicknameReplacedEventArgs(refused, replacement, message.Command));
    }

    // The session joins from inside the event, so its JOIN and WHO precede the identity query.
    private void OnRegistrationEnded(IrcMessage message)
    {
        registered = true;
        OnConnected();
        ownLines.Enqueue(new PacedLine(OwnLineKind.Opening, OwnNickname, ServerBudget.CostOf("WHOIS "), IsWho: false, nickname => WriteQuery(new WhoisQuery(nickname))));
    }
}
