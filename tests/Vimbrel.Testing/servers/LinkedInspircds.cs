using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Xunit;

namespace Vimbrel.Testing.Servers;

/// <summary>
/// Two inspircd servers linked into one network, each from run/inspircd.conf with its own client
/// port, a server port and a link block to the other, started and stopped by the fixture. The
/// first, "irc.one.test", keeps run/inspircd.conf's client class (its receive queue and flood
/// penalties: the point is that the app keeps within them) and offers neither extended-join nor
/// account-tag, so that every joiner costs the app a WHO; only its connection counts are raised,
/// since a crowd from 127.0.0.1 counts against them network-wide. The second, "irc.two.test",
/// takes a crowd: no flood limits, thousands of connections, no pings during a test. The link's
/// passwords and the operator's are drawn for each run.
/// </summary>
public sealed partial class LinkedInspircds : IAsyncLifetime
{
    public const string FirstName = "irc.one.test";
    public const string SecondName = "irc.two.test";

    private readonly string sendPassword = RandomWord();
    private readonly string receivePassword = RandomWord();
    private readonly int firstLinkPort = TestPorts.Pick();
    private readonly int secondLinkPort = TestPorts.Pick();

    public LinkedInspircds()
    {
        OperatorPassword = RandomWord();
        First = new LinkedServer(this, first: true);
        Second = new LinkedServer(this, first: false);
    }

    /// <summary>The server the app and the operator connect to.</summary>
    public InspircdServer First { get; }

    /// <summary>The server the crowd connects to.</summary>
    public InspircdServer Second { get; }

    /// <summary>The password of the operator "linker" of the first server, who may SQUIT and CONNECT.</summary>
    public string OperatorPassword { get; }

    /// <summary>Skips the calling test when inspircd is not installed.</summary>
    public void RequireInstalled() => First.RequireInstalled();

    public async ValueTask InitializeAsync()
    {
        await Second.InitializeAsync();
        await First.InitializeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await First.DisposeAsync();
        await Second.DisposeAsync();
    }

    private static string RandomWord() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    private sealed partial class LinkedServer(LinkedInspircds pair, bool first) : InspircdServer
    {
        [GeneratedRegex("<server name=\"[^\"]*\"")]
        private static partial Regex ServerName();

        [GeneratedRegex("localmax=\"\\d+\" globalmax=\"\\d+\"")]
        private static partial Regex ConnectionCounts();

        [GeneratedRegex("<connect name=\"local\"[^>]*>", RegexOptions.Singleline)]
        private static partial Regex ConnectClass();

        [GeneratedRegex("^<module name=\"ircv3_accounttag\">\n", RegexOptions.Multiline)]
        private static partial Regex AccountTag();

        protected override Task<string> LoadConfigTemplateAsync() => RunConfigInspircd.LoadRunConfigAsync(Linked);

        // The server's name and id, its connection counts or its crowd's class, then its link.
        private string Linked(string run)
        {
            string name = first ? FirstName : SecondName;
            string peer = first ? SecondName : FirstName;
            int linkPort = first ? pair.firstLinkPort : pair.secondLinkPort;
            int peerPort = first ? pair.secondLinkPort : pair.firstLinkPort;
            run = ServerName().Replace(run, $"<server name=\"{name}\" id=\"{(first ? "1AA" : "2BB")}\"");
            if (first)
            {
                run = ConnectionCounts().Replace(run, "localmax=\"10000\" globalmax=\"10000\"");
                run = AccountTag().Replace(run, "") + "<ircv3 accountnotify=\"yes\" awaynotify=\"yes\" extendedjoin=\"no\">\n";
            }
            else
            {
                run = ConnectClass().Replace(run, "<connect name=\"crowd\" allow=\"*\" resolvehostnames=\"no\" useident=\"no\" fakelag=\"no\" threshold=\"100000\" commandrate=\"1000000\" localmax=\"10000\" globalmax=\"10000\" maxconnwarn=\"off\" recvq=\"64K\" softsendq=\"4M\" hardsendq=\"16M\" pingfreq=\"3600\" timeout=\"600\">");
            }

            // The passwords of one side's link block are the other's, crossed.
            var (send, receive) = first ? (pair.sendPassword, pair.receivePassword) : (pair.receivePassword, pair.sendPassword);
            string port(int value) => value.ToString(CultureInfo.InvariantCulture);
            return run + $"""
                <bind address="127.0.0.1" port="{port(linkPort)}" type="servers">
                <module name="spanningtree">
                <link name="{peer}" ipaddr="127.0.0.1" port="{port(peerPort)}" allowmask="127.0.0.1" sendpass="{send}" recvpass="{receive}" timeout="30">
                <class name="ServerLink" commands="CONNECT SQUIT RCONNECT RSQUIT" privs="users/auspex" usermodes="*" chanmodes="*" snomasks="*">
                <type name="NetAdmin" classes="ServerLink">
                <oper name="linker" password="{pair.OperatorPassword}" host="*@127.0.0.1" type="NetAdmin">

                """;
        }
    }
}
