using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text;

namespace Vimbrel.Irc.Parsing;

/// <summary>One parsed IRC line. Pure: <see cref="Parse(string)"/> does no I/O and keeps no state. Immutable:
/// every member may be read from any thread. (The client's handlers get one that its reading thread
/// refills line after line; they read it while their line is handled and keep strings, never it.)</summary>
public sealed class IrcMessage
{
    // Lines without tags, or without parameters, all share these.
    private static readonly KeyValuePair<string, string?>[] NoTags = [];

    // RFC 1459 allows 15 parameters; longer lines still parse, through a slower path.
    private const int UsualMaxParameters = 16;

    // A last parameter at least this long (the names list of a names reply) is cut from the
    // line only when read as a string: its handler may walk it in place, and the copy would cost
    // more than the small list that defers it. A shorter one is cut at once, which is cheaper for
    // the chat lines whose handlers always read their text.
    private const int DeferredLastParameterLength = 128;

    // The parsed line and the places of its tag section and prefix in it. Tags are read far less
    // often than lines arrive and the pool learns a sender from the prefix in place, so neither
    // is cut from the line until a reader asks for it as objects.
    private readonly string? line;
    private readonly int tagsStart;
    private readonly int tagsLength;
    private readonly int prefixStart;
    private readonly int prefixLength;

    // Cut on first read (or given by an initializer). Two threads that read first both cut equal
    // values, and either is kept.
    private IReadOnlyList<KeyValuePair<string, string?>>? tags;
    private string? prefix;
    private string? command;
    private IReadOnlyList<string>? parameters;

    // The tag sections in UTF-8 of the messages not parsed from bytes that were asked for them,
    // made on the first ReadTagsUtf8: kept beside the message rather than in a field of its own,
    // which every message parsed from text would carry for a reader few of them meet.
    private static readonly ConditionalWeakTable<IrcMessage, byte[]> EncodedTagSections = [];

    // The line in UTF-8 when it was parsed from its bytes (then line is null): each part is cut
    // from them when first read.
    private readonly LineBytes? raw;

    /// <summary>A message made by its initializer.</summary>
    public IrcMessage()
    {
    }

    // Parts are cut from the bytes by the getters.
#pragma warning disable CS8618
    [SetsRequiredMembers]
    private IrcMessage(LineBytes raw) => this.raw = raw;
#pragma warning restore CS8618

    // Tags is cut from the line by its getter when first read.
#pragma warning disable CS8618
    [SetsRequiredMembers]
    private IrcMessage(string line, int tagsStart, int tagsLength, int prefixStart, int prefixLength, string command, IReadOnlyList<string> parameters)
    {
        this.line = line;
        this.tagsStart = tagsStart;
        this.tagsLength = tagsLength;
        this.prefixStart = prefixStart;
        this.prefixLength = prefixLength;
        Command = command;
        Parameters = parameters;
    }
#pragma warning restore CS8618

    /// <summary>The tags, in line order, values unescaped (null when a tag has no value).</summary>
    public required IReadOnlyList<KeyValuePair<string, string?>> Tags
    {
        get => tags ??= raw is not null ? (raw.HasTags ? MessageTags.Parse(raw.TagChars) : NoTags)
            : tagsLength > 0 ? MessageTags.Parse(line.AsSpan(tagsStart, tagsLength)) : NoTags;
        init => tags = value;
    }

    /// <summary>
    /// The tags read in place, as slices of the line, without the list and strings of
    /// <see cref="Tags"/>: for a reader that looks at a few of them, or unescapes values into a
    /// buffer of its own. Same tags, same order. Thread: any; the reader stays on the calling thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TagReader ReadTags() =>
        raw is not null ? new TagReader(raw.TagChars, raw.TagBytes)
        : line is null ? new TagReader(Tags) : new TagReader(line.AsSpan(tagsStart, tagsLength));

    /// <summary>
    /// The tags read in place as UTF-8 slices of the line, for a reader that wants bytes: a message
    /// parsed from its bytes (and the client's refilled one) decodes nothing for it and allocates
    /// nothing. Same tags, same order as <see cref="Tags"/>; a message parsed from text or made by
    /// its initializer encodes its tag section once, on the first call (a lone surrogate, which
    /// UTF-8 cannot carry, then reads as U+FFFD). Thread: any; the reader stays on the calling thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Utf8TagReader ReadTagsUtf8() =>
        new(raw is not null ? raw.TagBytes : EncodedTagSections.GetValue(this, static message => message.EncodeTagSection()));

    /// <summary>
    /// The unescaped value of the first tag with this key (null when it has no value), making a
    /// string of that value alone; false when there is no such tag.
    /// </summary>
    public bool TryGetTag(ReadOnlySpan<char> key, out string? value)
    {
        foreach (var tag in ReadTags())
        {
            if (tag.Key.SequenceEqual(key))
            {
                value = tag.Value;
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>The prefix without its colon, or null.</summary>
    public string? Prefix
    {
        get => prefix ??= raw is not null ? raw.Prefix() : prefixLength > 0 ? line!.Substring(prefixStart, prefixLength) : null;
        init => prefix = value;
    }

    /// <summary>The command as written on the wire.</summary>
    public required string Command
    {
        get => command ??= raw!.Command();
        init => command = value;
    }

    /// <summary>The parameters, the trailing one without its colon.</summary>
    public required IReadOnlyList<string> Parameters
    {
        get => parameters ?? raw!.Parameters;
        init => parameters = value;
    }

    /// <summary>Whether the line has a prefix.</summary>
    internal bool HasPrefix => prefix is not null || prefixLength > 0 || raw?.HasPrefix == true;

    /// <summary>The prefix as a slice of the line (empty when there is none), without a copy.</summary>
    internal ReadOnlySpan<char> PrefixSpan =>
        prefix ?? (raw is not null ? raw.PrefixChars : prefixLength > 0 ? line.AsSpan(prefixStart, prefixLength) : default);

    /// <summary>The line in UTF-8 when it was parsed from its bytes, which its handlers may read in
    /// place (the sender's nickname to find it in the pool, a text to keep as bytes); else null.</summary>
    internal LineBytes? Raw => raw;

    /// <summary>The last parameter as a slice of the line when parsed, so that a handler walking a
    /// long list need not copy it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There are no parameters.</exception>
    internal ReadOnlySpan<char> LastParameter =>
        parameters is null && raw is not null ? raw.LastChars : Parameters is ParameterList parsed ? parsed.LastSpan : Parameters[^1];

    /// <summary>
    /// The value of the first tag with this key as the line writes it, escapes and all, without
    /// cutting the tags (a message made by an initializer gives its unescaped value); false when
    /// there is no such tag. A tag without a value reads as empty.
    /// </summary>
    internal bool TryGetRawTag(ReadOnlySpan<char> key, out ReadOnlySpan<char> rawValue)
    {
        if (raw is not null)
        {
            return MessageTags.TryFindRaw(raw.HasTags ? raw.TagChars : default, key, out rawValue);
        }

        if (line is null)
        {
            foreach (var (name, value) in Tags)
            {
                if (key.SequenceEqual(name))
                {
                    rawValue = value;
                    return true;
                }
            }

            rawValue = default;
            return false;
        }

        return MessageTags.TryFindRaw(line.AsSpan(tagsStart, tagsLength), key, out rawValue);
    }

    // The tag section in UTF-8 as a line would write it: the line's own, or the given tags
    // escaped.
    private byte[] EncodeTagSection()
    {
        if (line is not null)
        {
            return tagsLength == 0 ? [] : Encoding.UTF8.GetBytes(line, tagsStart, tagsLength);
        }

        var section = new StringBuilder();
        foreach (var (key, value) in Tags)
        {
            section.Append(section.Length > 0 ? ";" : "").Append(key);
            if (value is not null)
            {
                MessageTags.AppendEscaped(section.Append('='), value);
            }
        }

        return Encoding.UTF8.GetBytes(section.ToString());
    }

    /// <summary>Parses one line without CR LF.</summary>
    /// <exception cref="FormatException">The line is not an IRC message.</exception>
    public static IrcMessage Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        ReadOnlySpan<char> text = line;
        int pos = 0;

        int tagsLength = 0;
        if (text.Length > 0 && text[0] == '@')
        {
            int end = text.IndexOf(' ');
            if (end < 0)
            {
                throw new FormatException("The line has tags but no command.");
            }

            tagsLength = end - 1;
            pos = end;
        }

        pos = SkipSpaces(text, pos);
        int prefixStart = 0;
        int prefixLength = 0;
        if (pos < text.Length && text[pos] == ':')
        {
            int length = text[(pos + 1)..].IndexOf(' ');
            if (length <= 0)
            {
                throw new FormatException(length == 0 ? "The line has an empty prefix." : "The line has a prefix but no command.");
            }

            prefixStart = pos + 1;
            prefixLength = length;
            pos = SkipSpaces(text, pos + 1 + length);
        }

        if (pos >= text.Length)
        {
            throw new FormatException("The line has no command.");
        }

        int commandEnd = text[pos..].IndexOf(' ');
        commandEnd = commandEnd < 0 ? text.Length : pos + commandEnd;
        string command = KnownCommand(text[pos..commandEnd]) ?? line[pos..commandEnd];
        return new IrcMessage(line, 1, tagsLength, prefixStart, prefixLength, command, ParseParameters(line, commandEnd));
    }

    /// <summary>
    /// Parses one line without CR LF from its UTF-8 bytes, which are copied: each part is decoded
    /// only when first read, and gives what the same part of <see cref="Parse(string)"/> over the
    /// decoded line gives (invalid bytes read as U+FFFD).
    /// </summary>
    /// <exception cref="FormatException">The line is not an IRC message.</exception>
    public static IrcMessage Parse(ReadOnlySpan<byte> utf8Line)
    {
        var raw = new LineBytes(utf8Line.Length, null, refilled: false);
        raw.Read(utf8Line);
        return new IrcMessage(raw);
    }

    /// <summary>
    /// A message for a reader that parses line after line into it with <see cref="Refill"/>: its
    /// parts are those of the line read last, cut from its bytes when read, so a line whose parts
    /// nobody keeps costs no allocation at all. Read it only between two refills, on the thread that
    /// refills it, and keep the strings it gives, never the message.
    /// </summary>
    /// <param name="longestLine">The longest line, in bytes, it will take.</param>
    public static IrcMessage ForRefilling(int longestLine)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(longestLine);
        return new IrcMessage(new LineBytes(longestLine, null, refilled: true));
    }

    /// <summary>A message over <paramref name="raw"/>, refilled with <see cref="Refill"/> (see
    /// <see cref="ForRefilling"/>).</summary>
    internal static IrcMessage Over(LineBytes raw) => new(raw);

    /// <summary>
    /// Parses the next line, without CR LF, from its UTF-8 bytes into this message, made by
    /// <see cref="ForRefilling"/>; the parts of the last line are forgotten. Thread: the one that
    /// reads this message.
    /// </summary>
    /// <exception cref="FormatException">The line is not an IRC message.</exception>
    /// <exception cref="ArgumentException">The line is longer than the message takes.</exception>
    /// <exception cref="InvalidOperationException">The message was not made for refilling.</exception>
    public void Refill(ReadOnlySpan<byte> utf8Line)
    {
        if (raw is not { IsRefillable: true })
        {
            throw new InvalidOperationException("Only a message made by ForRefilling can be refilled.");
        }

        tags = null;
        prefix = null;
        command = null;
        raw.Read(utf8Line);
    }

    /// <summary>
    /// As <see cref="Refill"/>, but reads the line in place where it lies in
    /// <paramref name="buffer"/>, its head already found (see <see cref="LineBytes.ReadOver"/>):
    /// the message's parts then come from that buffer, which must not change while the line is
    /// handled. The reading thread's.
    /// </summary>
    internal void RefillOver(byte[] buffer, int start, int length, LineHead head)
    {
        tags = null;
        prefix = null;
        command = null;
        raw!.ReadOver(buffer, start, length, head);
    }


    private static IReadOnlyList<string> ParseParameters(string line, int pos)
    {
        ReadOnlySpan<char> text = line;
        Span<int> starts = stackalloc int[UsualMaxParameters];
        Span<int> lengths = stackalloc int[UsualMaxParameters];
        List<string>? many = null;
        int count = 0;
        while (true)
        {
            pos = SkipSpaces(text, pos);
            if (pos >= text.Length)
            {
                break;
            }

            int start = pos;
            int length;
            if (text[pos] == ':')
            {
                start = pos + 1;
                length = text.Length - start;
                pos = text.Length;
            }
            else
            {
                length = text[pos..].IndexOf(' ');
                length = length < 0 ? text.Length - pos : length;
                pos += length;
            }

            if (count == UsualMaxParameters)
            {
                many = new List<string>(UsualMaxParameters * 2);
                for (int i = 0; i < count; i++)
                {
                    many.Add(line.Substring(starts[i], lengths[i]));
                }
            }

            if (many is not null)
            {
                many.Add(line.Substring(start, length));
            }
            else
            {
                starts[count] = start;
                lengths[count] = length;
            }

            count++;
        }

        if (many is not null)
        {
            return [.. many];
        }

        if (count == 0)
        {
            return [];
        }

        var deferLast = lengths[count - 1] >= DeferredLastParameterLength;
        var parameters = new string?[count];
        for (int i = 0; i < count - 1; i++)
        {
            parameters[i] = line.Substring(starts[i], lengths[i]);
        }

        if (!deferLast)
        {
            parameters[count - 1] = line.Substring(starts[count - 1], lengths[count - 1]);
        }

        return deferLast ? new ParameterList(line, parameters, starts[count - 1], lengths[count - 1]) : parameters!;
    }

    private static int SkipSpaces(ReadOnlySpan<char> text, int pos)
    {
        while (pos < text.Length && text[pos] == ' ')
        {
            pos++;
        }

        return pos;
    }

    // The commands that arrive all the time come back as shared strings, saving one allocation
    // per line; any other command is cut from the line.
    internal static string? KnownCommand(ReadOnlySpan<char> command) => command switch
    {
        "PRIVMSG" => "PRIVMSG",
        "NOTICE" => "NOTICE",
        "PING" => "PING",
        "PONG" => "PONG",
        "JOIN" => "JOIN",
        "PART" => "PART",
        "QUIT" => "QUIT",
        "NICK" => "NICK",
        "KICK" => "KICK",
        "MODE" => "MODE",
        "CAP" => "CAP",
        "ACCOUNT" => "ACCOUNT",
        "CHGHOST" => "CHGHOST",
        "AUTHENTICATE" => "AUTHENTICATE",
        "353" => "353",
        "366" => "366",
        "352" => "352",
        "354" => "354",
        _ => null,
    };
}
