using System.Text;

namespace Vimbrel.Irc.Conversation.Connection;

/// <summary>
/// The SASL PLAIN login with the account password, once per connection: whether it has begun,
/// whether the server still waits for the credentials, and the pieces that carry them. It decides;
/// the client writes the AUTHENTICATE lines. Reading thread only, except <see cref="Wanted"/>.
/// </summary>
internal sealed class SaslLogin(string nickname, string accountPassword)
{
    /// <summary>The longest AUTHENTICATE argument: a longer message goes in pieces of this size.</summary>
    public const int PieceLength = 400;

    /// <summary>Whether there is a login to make: only with an account password.</summary>
    public bool Wanted => accountPassword.Length != 0;

    /// <summary>On from "AUTHENTICATE PLAIN" until the credentials are out or the server ends the login (903-907).</summary>
    public bool InProgress { get; private set; }

    /// <summary>
    /// Set when this connection began its login. A later ACK of "sasl" (after a CAP NEW, say)
    /// starts none again, and a server that repeats "AUTHENTICATE +" gets the password once,
    /// not once per repetition.
    /// </summary>
    public bool Attempted { get; private set; }

    /// <summary>A new connection may log in again.</summary>
    public void Reset()
    {
        InProgress = false;
        Attempted = false;
    }

    /// <summary>Begins the login; true when it had not begun on this connection, and so
    /// "AUTHENTICATE PLAIN" is to be written.</summary>
    public bool Begin()
    {
        if (Attempted)
        {
            return false;
        }

        Attempted = true;
        InProgress = true;
        return true;
    }

    /// <summary>
    /// The arguments of the AUTHENTICATE lines that answer the server's <paramref name="challenge"/>:
    /// for "+" while the login waits, the PLAIN message in base64 pieces, ended by a "+" when the
    /// last piece is full; none for anything else.
    /// </summary>
    public IReadOnlyList<string> Answer(string challenge)
    {
        if (challenge != "+" || !InProgress)
        {
            return [];
        }

        // Authorisation identity, authentication identity, password, NUL-separated.
        var plain = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{nickname}\0{nickname}\0{accountPassword}"));
        var pieces = new List<string>(plain.Length / PieceLength + 1);
        for (int start = 0; start < plain.Length; start += PieceLength)
        {
            pieces.Add(plain.Substring(start, Math.Min(PieceLength, plain.Length - start)));
        }

        // A text that fills its last piece exactly is ended by an empty one.
        if (plain.Length % PieceLength == 0)
        {
            pieces.Add("+");
        }

        InProgress = false;
        return pieces;
    }

    /// <summary>The server ended the login (903-907): it waits for nothing more.</summary>
    public void End() => InProgress = false;
}
