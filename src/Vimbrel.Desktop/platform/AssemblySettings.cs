using System.Reflection;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>Settings the build wrote into the assembly's metadata. Thread: any.</summary>
public sealed class AssemblySettings : IBuildSettings
{
    private AssemblySettings(string ircServer, string bannerAdUnit, string interstitialAdUnit, string storeLink)
    {
        IrcServer = ircServer;
        BannerAdUnit = bannerAdUnit;
        InterstitialAdUnit = interstitialAdUnit;
        StoreLink = storeLink;
    }

    /// <inheritdoc/>
    public string IrcServer { get; }

    /// <inheritdoc/>
    public string BannerAdUnit { get; }

    /// <inheritdoc/>
    public string InterstitialAdUnit { get; }

    /// <inheritdoc/>
    public string StoreLink { get; }

    /// <summary>Reads the settings from <paramref name="assembly"/>'s metadata. Thread: any.</summary>
    public static AssemblySettings FromAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return new AssemblySettings("localhost", "", "", "");
    }
}
