using System.ComponentModel;
using System.Diagnostics;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>
/// Opens web links in the user's browser through xdg-open. Only absolute http and https
/// addresses with a host are opened; the address goes to the opener as one argument, with no
/// shell between, so no link can run a command or pass an option.
/// Thread: UI thread (any thread is safe).
/// </summary>
public sealed class XdgLinkOpener : ILinkOpener
{
    private readonly IPlatformLog log;
    private readonly string opener;

    /// <summary>An opener that runs xdg-open and logs refused links to <paramref name="log"/>.</summary>
    public XdgLinkOpener(IPlatformLog log)
        : this(log, "xdg-open")
    {
    }

    /// <summary>An opener that runs <paramref name="opener"/> in place of xdg-open.</summary>
    internal XdgLinkOpener(IPlatformLog log, string opener)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(opener);
        this.log = log;
        this.opener = opener;
    }

    /// <inheritdoc/>
    public void Open(string url)
    {
        if (!TryWebAddress(url, out var address))
        {
            log.Write("Link refused (only http and https addresses are opened): " + url);
            return;
        }

        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                log.Write("Link not opened: " + opener + " did not start.");
                return;
            }

            // The app does not wait for the browser; it only hears how the opener ended.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0)
                {
                    log.Write("Link not opened: " + opener + " exited with code " + process.ExitCode + ".");
                }

                process.Dispose();
            };
        }
        catch (Win32Exception e)
        {
            log.Write("Link not opened: cannot run " + opener + " (" + e.Message + ").");
        }
    }

    /// <summary>
    /// True for an absolute http or https address with a host; <paramref name="address"/> is its
    /// normalised, escaped form, which is what goes to the opener.
    /// </summary>
    internal static bool TryWebAddress(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }

        address = uri.AbsoluteUri;
        return true;
    }
}
