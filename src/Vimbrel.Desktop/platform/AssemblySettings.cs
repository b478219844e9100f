using System.Reflection;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>
/// Settings the build wrote into the assembly's metadata (the MSBuild properties
/// VimbrelIrcServer, VimbrelIrcTls, VimbrelBannerAdUnit, VimbrelInterstitialAdUnit and VimbrelStoreLink, whose
/// defaults the project file gives). A setting the assembly lacks reads as "", except the IRC
/// server, which falls back to "localhost".
/// Thread: any.
/// </summary>
public sealed class AssemblySettings : IBuildSettings
{
    /// <summary>The IRC server used when the assembly names none.</summary>
    internal const string FallbackIrcServer = "localhost";

    private AssemblySettings(string ircServer, bool ircTls, string bannerAdUnit, string interstitialAdUnit, string storeLink)
    {
        IrcServer = ircServer;
        IrcTls = ircTls;
        BannerAdUnit = bannerAdUnit;
        InterstitialAdUnit = interstitialAdUnit;
        StoreLink = storeLink;
    }

    /// <inheritdoc/>
    public string IrcServer { get; }

    /// <inheritdoc/>
    public bool IrcTls { get; }

    /// <inheritdoc/>
    public string BannerAdUnit { get; }

    /// <inheritdoc/>
    public string InterstitialAdUnit { get; }

    /// <inheritdoc/>
    public string StoreLink { get; }

    /// <summary>Reads the settings from <paramref name="assembly"/>'s metadata.</summary>
    public static AssemblySettings FromAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var metadata = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var attribute in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            metadata[attribute.Key] = attribute.Value ?? "";
        }

        string Read(string key) => metadata.GetValueOrDefault(key, "").Trim();

        var server = Read("VimbrelIrcServer");
        return new AssemblySettings(
            server.Length == 0 ? FallbackIrcServer : server,
            string.Equals(Read("VimbrelIrcTls"), "true", StringComparison.OrdinalIgnoreCase),
            Read("VimbrelBannerAdUnit"),
            Read("VimbrelInterstitialAdUnit"),
            Read("VimbrelStoreLink"));
    }
}
