using System.Text;

namespace Vimbrel.Fuzz;

/// <summary>
/// Makes hostile input from a seeded generator: lines of every command the client handles, then
/// cut, spliced and sprinkled with the characters that mean something to the grammar or break
/// decoding. The same seed makes the same inputs.
/// </summary>
internal sealed class HostileText(Random random)
{
    // Characters the grammar and the handlers give meaning to, and ones that break text.
    private static readonly string[] Pieces =
    [
        "@", ":", ";", "=", " ", "  ", "\\", "\\:", "\\s", "\\\\", "\\r", "\\n", "\\", "!", "@h", "#", "&", "+", "*", ",",
        "\r", "\n", "\0", "\t", "\u2028", "\u0085", "é", "😀", "\ud800", "\udc00", "(", ")", "PREFIX=()", "=a", "x", "0", "999", "-1",
        "me", "me!u@h", "#room", "sasl", "multi-prefix", "account-notify", "WHOX", "CHANTYPES=", "PREFIX=(ov)@+",
    ];

    private static readonly string[] Lines =
    [
        "PING :abc", "PING", "PING x y", ":irc.test CAP * LS :multi-prefix sasl account-notify", ":irc.test CAP * LS * :chghost",
        ":irc.test CAP me ACK :sasl multi-prefix", ":irc.test CAP me NAK :multi-prefix", ":irc.test CAP me NEW :chghost foo",
        ":irc.test CAP me DEL :chghost", ":irc.test CAP me LIST * :server-time", "AUTHENTICATE +", ":irc.test 903 me :ok",
        ":irc.test 904 me :fail", ":irc.test 001 me :Welcome", ":irc.test 005 me WHOX CHANTYPES=#& PREFIX=(ov)@+ NETWORK=x :are supported",
        ":irc.test 376 me :End", ":irc.test 422 me :No MOTD", ":irc.test 433 * me :in use", ":irc.test 431 * :none", ":irc.test 432 * me :bad",
        ":irc.test 436 me me :collision", ":irc.test 311 me bob b bob.test * :Bob", ":irc.test 318 me bob :End", ":irc.test 318 me me :End",
        ":irc.test 352 me #room b bob.test irc.test bob H :0 Bob", ":irc.test 354 me 5 bob bob-acct", ":irc.test 354 me 12 u h bob acct",
        ":irc.test 315 me #room :End", ":irc.test 315 me bob :End", ":irc.test 353 me = #room :@me +bob eve!e@eve.test",
        ":irc.test 353 me #room :@+alice", ":irc.test 366 me #room :End", ":me!u@h JOIN #room", ":bob!b@bob.test JOIN #room",
        ":bob!b@bob.test JOIN :#room", ":bob!b@bob.test PART #room :bye", ":me!u@h PART #room", ":op!o@h KICK #room bob :out",
        ":op!o@h KICK #room me", ":bob!b@bob.test QUIT :gone", ":bob!b@bob.test NICK bobby", ":me!u@h NICK me2",
        ":bob!b@bob.test ACCOUNT bob-acct", ":bob!b@bob.test ACCOUNT *", ":bob!b@bob.test CHGHOST nb new.host",
        "@time=2026-12-23T20:00:00.000Z;msgid=a\\:b\\s :bob!b@bob.test PRIVMSG #room :hello", ":bob!b@bob.test PRIVMSG me :private",
        "@+draft/reply=1;account=bob :bob!b@h PRIVMSG #room :\u0001ACTION waves\u0001", "ERROR :Closing link", ":irc.test NOTICE * :hi",
        ":irc.test 324 me #room +nt",
    ];

    /// <summary>A line the client could meet: a known one, mutated one to four times, or random pieces.</summary>
    public string Line()
    {
        if (random.Next(8) == 0)
        {
            return RandomPieces(random.Next(1, 24));
        }

        var line = new StringBuilder(Lines[random.Next(Lines.Length)]);
        for (var edits = random.Next(1, 5); edits > 0; edits--)
        {
            Mutate(line);
        }

        return line.ToString();
    }

    /// <summary>Bytes a hostile server might send: mutated lines ended in CR LF or a bare LF, and now
    /// and then raw chaos (invalid UTF-8, NULs, a line longer than the client's buffer).</summary>
    public byte[] Stream(int lines)
    {
        var bytes = new List<byte>();
        for (var i = 0; i < lines; i++)
        {
            switch (random.Next(20))
            {
                case 0:
                    bytes.AddRange(Chaos(random.Next(1, 40)));
                    break;
                case 1:
                    bytes.AddRange(Encoding.UTF8.GetBytes(":bob!b@h PRIVMSG #room :" + new string('x', random.Next(900, 3000))));
                    break;
                default:
                    bytes.AddRange(Encoding.UTF8.GetBytes(Line()));
                    break;
            }

            bytes.AddRange(random.Next(4) == 0 ? "\n"u8.ToArray() : "\r\n"u8.ToArray());
        }

        return [.. bytes];
    }

    /// <summary>Cuts the bytes into one to eight writes at random places, so lines and characters
    /// arrive split across reads.</summary>
    public IEnumerable<byte[]> Split(byte[] bytes)
    {
        var cuts = Enumerable.Range(0, random.Next(0, 8)).Select(_ => random.Next(bytes.Length + 1)).Order().ToArray();
        var start = 0;
        foreach (var cut in cuts.Append(bytes.Length))
        {
            if (cut > start)
            {
                yield return bytes[start..cut];
                start = cut;
            }
        }
    }

    private string RandomPieces(int count)
    {
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            text.Append(Pieces[random.Next(Pieces.Length)]);
        }

        return text.ToString();
    }

    private void Mutate(StringBuilder line)
    {
        var at = random.Next(line.Length + 1);
        switch (random.Next(7))
        {
            case 0:
                line.Insert(at, Pieces[random.Next(Pieces.Length)]);
                break;
            case 1 when line.Length > 0:
                line.Remove(Math.Min(at, line.Length - 1), Math.Min(random.Next(1, 8), line.Length - Math.Min(at, line.Length - 1)));
                break;
            case 2:
                // Drop everything from a space on: the parameters a handler counts on go missing.
                var space = line.ToString().LastIndexOf(' ');
                if (space >= 0)
                {
                    line.Length = space;
                }

                break;
            case 3:
                line.Length = at;
                break;
            case 4 when line.Length > 0:
                line[Math.Min(at, line.Length - 1)] = Pieces[random.Next(Pieces.Length)][0];
                break;
            case 5:
                line.Insert(at, Lines[random.Next(Lines.Length)]);
                break;
            default:
                var from = random.Next(line.Length + 1);
                var piece = line.ToString(Math.Min(from, at), Math.Abs(at - from));
                line.Insert(at, piece);
                break;
        }
    }

    private byte[] Chaos(int count)
    {
        byte[][] choices = [[0xFF], [0xFE], [0x80], [0xC3], [0xE2, 0x80], [0xF0, 0x9F, 0x98], [0], [(byte)'\r'], [(byte)' '], [(byte)':'], [(byte)'@']];
        return [.. Enumerable.Range(0, count).SelectMany(_ => random.Next(3) == 0 ? [(byte)random.Next(256)] : choices[random.Next(choices.Length)])];
    }
}
