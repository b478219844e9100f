using System.Globalization;

namespace Vimbrel.Session;

/// <summary>What a card about one person shows, as far as the server's WHOIS replies have come. Immutable; any thread.</summary>
/// <param name="Nickname">The person's nickname.</param>
/// <param name="UserAndHost">"user@host", or "" until the server says.</param>
/// <param name="RealName">The real name they gave, or "".</param>
/// <param name="Account">The account they are logged in to, or "" when none is known.</param>
/// <param name="ServerName">The server they are on, or "".</param>
/// <param name="Idle">How long they have been idle, or null until the server says.</param>
/// <param name="Channels">The channels the reply names, with their status marks ("@#lobby").</param>
/// <param name="Absent">The server says there is no such nick: the person is not on the network.</param>
/// <param name="Complete">The server has said all it will (the end of the reply).</param>
public sealed record WhoisFacts(
    string Nickname,
    string UserAndHost,
    string RealName,
    string Account,
    string ServerName,
    TimeSpan? Idle,
    IReadOnlyList<string> Channels,
    bool Absent,
    bool Complete)
{
    /// <summary>How long the person has been idle in words ("3 min", "2 h 5 min"), or "".</summary>
    public string IdleText => Idle is not { } idle ? "" : idle.TotalMinutes < 1
        ? string.Create(CultureInfo.InvariantCulture, $"{(int)idle.TotalSeconds} s")
        : idle.TotalHours < 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)idle.TotalMinutes} min")
            : string.Create(CultureInfo.InvariantCulture, $"{(int)idle.TotalHours} h {idle.Minutes} min");
}

/// <summary>
/// The card about one person that the user opened: the session fills it as the WHOIS replies come
/// (one WHOIS per opening), the screen shows <see cref="Facts"/>. Threads: any; filled on the reading
/// thread, read on the UI thread, behind one small lock of its own.
/// </summary>
public sealed class WhoisCard
{
    private readonly Lock gate = new();
    private WhoisFacts facts;

    internal WhoisCard(string nickname)
    {
        facts = new WhoisFacts(nickname, "", "", "", "", null, [], Absent: false, Complete: false);
    }

    /// <summary>The person the card is about.</summary>
    public string Nickname => Facts.Nickname;

    /// <summary>What is known so far.</summary>
    public WhoisFacts Facts
    {
        get
        {
            lock (gate)
            {
                return facts;
            }
        }
    }

    /// <summary>Changes with every reply that filled something in.</summary>
    public int Revision { get; private set; }

    // Reading thread: one reply about this card's person.
    internal void Take(string numeric, IReadOnlyList<string> p)
    {
        lock (gate)
        {
            if (facts.Complete)
            {
                return;
            }

            string First(int i) => p.Count > i ? p[i] : "";
            facts = numeric switch
            {
                "311" => facts with { UserAndHost = First(0) + "@" + First(1), RealName = p.Count > 3 ? p[^1] : "" },
                "312" => facts with { ServerName = First(0) },
                "317" when long.TryParse(First(0), NumberStyles.None, CultureInfo.InvariantCulture, out long seconds) => facts with { Idle = TimeSpan.FromSeconds(seconds) },
                "319" => facts with { Channels = [.. facts.Channels, .. First(0).Split(' ', StringSplitOptions.RemoveEmptyEntries)] },
                "330" => facts with { Account = First(0) },
                "401" => facts with { Absent = true },
                "318" => facts with { Complete = true },
                _ => facts,
            };
            Revision++;
        }
    }
}
