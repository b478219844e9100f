/*
 * Runs the base class's inspircd with TLS and SASL added to its config, then an atheme-services
 * process that links to it over a loopback port. LoadConfigTemplateAsync picks the ports and
 * writes the certificates that the config names; the services config reads the link port set
 * there, so it is written only after the base has initialised. Initialisation then polls the
 * server as a client until sasl is offered. Keys, configs and logs share one scratch directory,
 * which disposal removes once both servers are stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Security.Cryptography;
using System.Text;
using Vimbrel.Testing.Irc;
using Xunit;

namespace Vimbrel.Testing.Servers;

/// <summary>
/// A network with accounts and TLS: the test inspircd with its TLS, SASL and services-account
/// modules, and Debian's atheme-services linked to it as services.test (NickServ, SaslServ). Its
/// TLS ports present certificates made for the fixture: one for 127.0.0.1 and localhost from a test
/// authority (<see cref="Authority"/>, trusted only through <see cref="Trust"/>), one from the same
/// authority for another host name, and one that no authority signed. Ready once a client's
/// capability offer carries sasl, which the server offers only while services are linked.
/// </summary>
public sealed class ServicesNetwork : InspircdServer, IAsyncLifetime
{
    private const string Services = "/usr/bin/atheme-services";
    /// <summary>
    /// Both ends of the link use this: sendpass and recvpass in the server's link block, and
    /// password in the services' uplink block. If they differed, the link would be refused.
    /// </summary>
    private const string LinkPassword = "test-link-secret";

    /// <summary>
    /// Bounds the whole wait for the link, and also the client session that registers an account.
    /// </summary>
    private static readonly TimeSpan LinkTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Made with the object, before any port or certificate exists, because the config template and
    /// the services' command line both embed its path.
    /// </summary>
    private readonly string scratch = Directory.CreateTempSubdirectory("vimbrel-services-").FullName;
    /// <summary>
    /// Stays null when either server is missing, so disposal must allow for that.
    /// </summary>
    private Process? services;
    /// <summary>
    /// Zero until LoadConfigTemplateAsync picks it; AthemeConfig must not be built before then.
    /// </summary>
    private int linkPort;

    /// <summary>The TLS port whose certificate the test authority issued for 127.0.0.1 and localhost.</summary>
    public int TlsPort { get; private set; }

    /// <summary>A TLS port whose certificate the test authority issued for another host name.</summary>
    public int WrongNamePort { get; private set; }

    /// <summary>A TLS port whose certificate no trusted authority signed (it signed itself).</summary>
    public int UntrustedPort { get; private set; }

    /// <summary>The test's certificate authority.</summary>
    public X509Certificate2? Authority { get; private set; }

    /// <summary>A chain policy that trusts the test authority alone.</summary>
    public X509ChainPolicy Trust()
    {
        // CustomRootTrust ignores the machine's own roots, so only the store filled below counts.
        // The test certificates name no revocation source, hence NoCheck.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        // Authority is null until the certificates are made, so call this only after the fixture
        // has started.
        policy.CustomTrustStore.Add(Authority!);
        return policy;
    }

    /// <summary>Registers <paramref name="nickname"/> with NickServ under <paramref name="password"/>, as a user would.</summary>
    public async Task RegisterAccountAsync(string nickname, string password)
    {
        await using var user = await RawIrcUser.RegisterAsync(Port, nickname, LinkTimeout);
        await user.SendAsync($"PRIVMSG NickServ :REGISTER {password} {nickname}@example.test");
        // Waits for a NickServ notice that decides the matter: "registered" on success, or "not"
        // in a refusal, so a refusal fails the assertion below with its text instead of running
        // into the timeout. The match is case-sensitive, so the NOTICE command itself does not
        // count as "not".
        var reply = await user.ReadUntilAsync(line => line.StartsWith(":NickServ!", StringComparison.Ordinal) && line.Contains(" NOTICE ", StringComparison.Ordinal)
            && (line.Contains("registered", StringComparison.Ordinal) || line.Contains("not", StringComparison.Ordinal)));
        Assert.Contains("is now registered", reply, StringComparison.Ordinal);
        await user.SendAsync("QUIT");
    }

    /// <summary>
    /// An explicit implementation, so it runs when the fixture is started through the interface;
    /// the base's own InitializeAsync is called from within it.
    /// </summary>
    async ValueTask IAsyncLifetime.InitializeAsync()
    {
        if (!File.Exists(Services))
        {
            await base.InitializeAsync();
            // A reason that the base has already set is kept; this one only fills the gap.
            MissingReason ??= $"atheme-services is not installed ({Services} is missing); install the Debian package to run this test.";
            return;
        }

        await base.InitializeAsync();
        // Without inspircd there is nothing to link to, so the services are not started.
        if (MissingReason is not null)
        {
            return;
        }

        await File.WriteAllTextAsync(Path.Combine(scratch, "atheme.conf"), AthemeConfig());
        var start = new ProcessStartInfo(Services) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = scratch };
        // -n keeps atheme in the foreground, so the Process object stays tied to the running
        // services and can report their exit or kill them. The other options keep its data, log
        // and pid file in the scratch directory.
        foreach (var argument in (string[])["-n", "-c", Path.Combine(scratch, "atheme.conf"), "-D", scratch, "-l", Path.Combine(scratch, "atheme.log"), "-p", Path.Combine(scratch, "atheme.pid")])
        {
            start.ArgumentList.Add(argument);
        }

        services = Process.Start(start) ?? throw new InvalidOperationException("atheme-services did not start.");
        // Both redirected streams are read and dropped: an unread pipe would fill up and block the
        // services. Failure messages take their text from the log file instead.
        services.OutputDataReceived += (_, _) => { };
        services.ErrorDataReceived += (_, _) => { };
        services.BeginOutputReadLine();
        services.BeginErrorReadLine();
        await WaitForSaslAsync();
    }

    async ValueTask IAsyncDisposable.DisposeAsync()
    {
        // The services stop first, then the server, and the directory goes last because both use
        // files in it. The pattern is false for null, which covers a run where the services were
        // never started.
        if (services is { HasExited: false })
        {
            services.Kill();
            await services.WaitForExitAsync();
        }

        services?.Dispose();
        await base.DisposeAsync();
        Authority?.Dispose();
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
            // A file a server still wrote as it exited; the temp directory is cleaned later.
        }
    }

    /// <summary>The test server's config with the link, SASL and the three TLS ports added.</summary>
    protected override async Task<string> LoadConfigTemplateAsync()
    {
        var template = await base.LoadConfigTemplateAsync();
        // Pick only checks that a port is free now, and nothing is bound between picks, so it can
        // return the same port twice. The set drops a repeat and the loop goes on until four
        // different ports are held; which of them gets which role does not matter.
        var ports = new HashSet<int>();
        while (ports.Count < 4)
        {
            ports.Add(TestPorts.Pick());
        }

        (TlsPort, WrongNamePort, UntrustedPort, linkPort) = (ports.ElementAt(0), ports.ElementAt(1), ports.ElementAt(2), ports.ElementAt(3));
        // Writes the .crt and .key files that the profiles below point to, so they exist before
        // the server reads this config.
        MakeCertificates();
        string P(int port) => port.ToString(CultureInfo.InvariantCulture);
        // The profile name is also the file name in the scratch directory, so it must match a name
        // given to WriteServerCertificate.
        string Profile(string name) =>
            $"<sslprofile name=\"{name}\" provider=\"gnutls\" certfile=\"{scratch}/{name}.crt\" keyfile=\"{scratch}/{name}.key\" requestclientcert=\"no\">\n";
        // The server gets the fixed id 001, different from the services' numeric 00A. The name
        // services.test in the link, uline and sasl tags must equal the name in the services'
        // serverinfo block, and linkPort must stand in both the bind and the link tag.
        return template.Replace("<server name=\"irc.test\"", "<server id=\"001\" name=\"irc.test\"", StringComparison.Ordinal) + "\n" +
            "<module name=\"ssl_gnutls\">\n<module name=\"spanningtree\">\n<module name=\"sasl\">\n" +
            Profile("trusted") + Profile("wrongname") + Profile("untrusted") +
            $"<bind address=\"127.0.0.1\" port=\"{P(TlsPort)}\" type=\"clients\" sslprofile=\"trusted\">\n" +
            $"<bind address=\"127.0.0.1\" port=\"{P(WrongNamePort)}\" type=\"clients\" sslprofile=\"wrongname\">\n" +
            $"<bind address=\"127.0.0.1\" port=\"{P(UntrustedPort)}\" type=\"clients\" sslprofile=\"untrusted\">\n" +
            $"<bind address=\"127.0.0.1\" port=\"{P(linkPort)}\" type=\"servers\">\n" +
            $"<link name=\"services.test\" ipaddr=\"127.0.0.1\" port=\"{P(linkPort)}\" allowmask=\"127.0.0.1\" sendpass=\"{LinkPassword}\" recvpass=\"{LinkPassword}\">\n" +
            "<uline server=\"services.test\" silent=\"yes\">\n<sasl target=\"services.test\">\n";
    }

    // The authority, a certificate from it for this host, one from it for another host, and one
    // signed by itself; PEM files for the server beside its config.
    private void MakeCertificates()
    {
        // The key may be disposed at the end of this method: CreateSelfSigned returns a
        // certificate with its private key attached, which is what signs the two issued
        // certificates.
        using var authorityKey = RSA.Create(2048);
        var authorityRequest = new CertificateRequest("CN=Vimbrel Test Authority", authorityKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority, with no path length limit. A chain through an
        // issuer without this mark would be rejected.
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var now = DateTimeOffset.UtcNow;
        // The authority's validity spans its certificates' on both sides.
        Authority = authorityRequest.CreateSelfSigned(now.AddDays(-2), now.AddDays(3));
        WriteServerCertificate("trusted", ["127.0.0.1", "localhost"], Authority);
        // Chains to the authority like the first one, so only the host name check can fail.
        WriteServerCertificate("wrongname", ["wrong.example"], Authority);
        // Carries the right host names, so only the missing trust can fail.
        WriteServerCertificate("untrusted", ["127.0.0.1", "localhost"], issuer: null);
    }

    private void WriteServerCertificate(string name, string[] hosts, X509Certificate2? issuer)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=" + hosts[0], key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in hosts)
        {
            if (IPAddress.TryParse(host, out var address))
            {
                names.AddIpAddress(address);
            }
            else
            {
                names.AddDnsName(host);
            }
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // This object identifier is the standard one for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        // Valid from one day back to two days ahead, inside the authority's two back and three
        // ahead; Create refuses dates outside the issuer's. The random serial number keeps the
        // authority's certificates distinct.
        using var certificate = issuer is null
            ? request.CreateSelfSigned(now.AddDays(-1), now.AddDays(2))
            : request.Create(issuer, now.AddDays(-1), now.AddDays(2), RandomNumberGenerator.GetBytes(12));
        File.WriteAllText(Path.Combine(scratch, name + ".crt"), certificate.ExportCertificatePem());
        // Exported from the key itself, since a certificate returned by Create carries no private
        // key.
        File.WriteAllText(Path.Combine(scratch, name + ".key"), key.ExportPkcs8PrivateKeyPem());
    }

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so atheme's own single braces stay
    /// literal.
    /// </summary>
    private string AthemeConfig() => $$"""
        loadmodule "modules/protocol/inspircd";
        loadmodule "modules/backend/opensex";
        loadmodule "modules/crypto/pbkdf2v2";
        loadmodule "modules/nickserv/main";
        loadmodule "modules/nickserv/register";
        loadmodule "modules/nickserv/identify";
        loadmodule "modules/nickserv/info";
        loadmodule "modules/saslserv/main";
        loadmodule "modules/saslserv/plain";
        serverinfo {
            name = "services.test";
            desc = "Test services";
            numeric = "00A";
            recontime = 1;
            netname = "TestNet";
            hidehostsuffix = "users.test";
            adminname = "t";
            adminemail = "t@localhost";
            registeremail = "t@localhost";
            mta = "/bin/true";
            loglevel = { error; info; admin; network; };
            maxlogins = 5;
            maxusers = 1000;
            mdlimit = 30;
            emaillimit = 10;
            emailtime = 300;
            auth = none;
            casemapping = rfc1459;
        };
        uplink "irc.test" {
            host = "127.0.0.1";
            password = "{{LinkPassword}}";
            port = {{linkPort.ToString(CultureInfo.InvariantCulture)}};
        };
        general {
            commit_interval = 5;
            ratelimit_uses = 1000;
            ratelimit_period = 1;
            flood_msgs = 0;
            flood_time = 10;
            kline_time = 7;
            clone_time = 0;
            default_clone_allowed = 1000;
            default_clone_warn = 1000;
            uplink_sendq_limit = 1048576;
            language = "en";
            immune_level = immune;
        };
        nickserv {
            nick = "NickServ";
            user = "NickServ";
            host = "services.test";
            real = "Nickname Services";
            maxnicks = 5;
            expire = 30;
        };
        saslserv {
            nick = "SaslServ";
            user = "SaslServ";
            host = "services.test";
            real = "SASL Authentication Agent";
        };
        logfile "{{scratch}}/atheme-events.log" { error; info; admin; network; register; };
        """;

    // inspircd offers sasl only while its SASL target, the services, is linked.
    private async Task WaitForSaslAsync()
    {
        // One deadline covers all attempts together, including their connects, reads and pauses.
        using var deadline = new CancellationTokenSource(LinkTimeout);
        while (true)
        {
            // Reports a crash at once, with the exit code and log, rather than polling until the
            // deadline.
            if (services!.HasExited)
            {
                throw new InvalidOperationException($"atheme-services exited with {services.ExitCode}:\n{ServicesLog()}");
            }

            try
            {
                // Each attempt opens a new connection and asks for the capabilities afresh,
                // without registering a user.
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, Port, deadline.Token);
                await using var stream = new System.Net.Sockets.NetworkStream(socket);
                await stream.WriteAsync("CAP LS 302\r\n"u8.ToArray(), deadline.Token);
                using var reader = new StreamReader(stream, Encoding.UTF8);
                string offer;
                // Skips whatever the server sends before its CAP reply. A connection closed early
                // becomes an IOException, which leads to another attempt.
                do
                {
                    offer = await reader.ReadLineAsync(deadline.Token) ?? throw new IOException("closed");
                }
                while (!offer.Contains(" CAP ", StringComparison.Ordinal));

                // Also matches an offer with a value, such as " sasl=PLAIN", which version 302 of
                // the request allows.
                if (offer.Contains(" sasl", StringComparison.Ordinal))
                {
                    return;
                }

                await Task.Delay(200, deadline.Token);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException && !deadline.IsCancellationRequested)
            {
                // A refused or dropped connection before the deadline counts as not ready yet.
                await Task.Delay(200, deadline.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"The services did not link within {LinkTimeout.TotalSeconds:0} s:\n{ServicesLog()}\n{Output}");
            }
        }
    }

    private string ServicesLog()
    {
        var log = Path.Combine(scratch, "atheme.log");
        // The services may have exited before they created their log.
        return File.Exists(log) ? File.ReadAllText(log) : "(no services log)";
    }
}
