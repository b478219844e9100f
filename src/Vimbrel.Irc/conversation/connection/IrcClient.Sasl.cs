using System.Text;

namespace Vimbrel.Irc;

// The SASL PLAIN exchange, run when the server acknowledged "sasl".
public sealed partial class IrcClient
{
    private const int SaslPieceLength = 400;

    // Reading thread only: on from "AUTHENTICATE PLAIN" until the PLAIN message is out or 903-907.
    private bool saslInProgress;

    private void RegisterSaslHandlers()
    {
        handlers["AUTHENTICATE"] = HandleAuthenticate;
        foreach (var numeric in (string[])["903", "904", "905", "906", "907"])
        {
            handlers[numeric] = _ => EndSasl();
        }
    }

    private void ResetSasl() => saslInProgress = false;

    private void BeginSasl()
    {
        SendLine("AUTHENTICATE PLAIN");
        saslInProgress = true;
    }

    private void HandleAuthenticate(IrcMessage message)
    {
        RequireParameters(message, 1);
        if (message.Parameters[0] != "+" || !saslInProgress)
        {
            return;
        }

        // Authorisation identity, authentication identity, password, NUL-separated.
        var nickname = Identity.Nickname;
        var plain = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{nickname}\0{nickname}\0{Identity.Password}"));
        for (int start = 0; start < plain.Length; start += SaslPieceLength)
        {
            SendLine("AUTHENTICATE {0}", plain.Substring(start, Math.Min(SaslPieceLength, plain.Length - start)));
        }

        // A text that fills its last piece exactly is ended by an empty one.
        if (plain.Length % SaslPieceLength == 0)
        {
            SendLine("AUTHENTICATE +");
        }

        saslInProgress = false;
    }

    private void EndSasl()
    {
        saslInProgress = false;
        EndNegotiation();
    }
}
