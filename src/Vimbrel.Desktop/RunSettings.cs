using Vimbrel.Platform;

namespace Vimbrel.Desktop;

/// <summary>
/// The build's settings with what the command line gave for this run laid over them: the server,
/// TLS, and the nickname and room the login panel offers. Immutable; any thread.
/// </summary>
internal sealed class RunSettings(IBuildSettings build, CommandLine line) : IBuildSettings
{
    /// <inheritdoc/>
    public string IrcServer => line.Server ?? build.IrcServer;

    /// <inheritdoc/>
    public bool IrcTls => line.Tls || build.IrcTls;

    /// <inheritdoc/>
    public string StartNickname => line.Nickname ?? build.StartNickname;

    /// <inheritdoc/>
    public string StartRoom => line.Room ?? build.StartRoom;

    /// <inheritdoc/>
    public string BannerAdUnit => build.BannerAdUnit;

    /// <inheritdoc/>
    public string InterstitialAdUnit => build.InterstitialAdUnit;

    /// <inheritdoc/>
    public string StoreLink => build.StoreLink;
}
