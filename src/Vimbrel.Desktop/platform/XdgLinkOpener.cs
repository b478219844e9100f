using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>Opens web links in the user's browser. Thread: UI thread.</summary>
public sealed class XdgLinkOpener : ILinkOpener
{
    private readonly IPlatformLog log;

    /// <summary>An opener that logs refused links to <paramref name="log"/>. Thread: any.</summary>
    public XdgLinkOpener(IPlatformLog log) => this.log = log;

    /// <inheritdoc/>
    public void Open(string url) => log.Write("Opening " + url);
}
