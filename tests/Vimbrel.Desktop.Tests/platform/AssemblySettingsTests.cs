/*
 * Reads AssemblySettings from two assemblies: the app's own, whose values must match the expected
 * defaults and pass the link and ad unit checks, and one without settings, which shows the
 * fallbacks.
 */
using Vimbrel.Desktop.Ads;
using Vimbrel.Desktop.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Platform;

public sealed class AssemblySettingsTests
{
    [Fact]
    public void The_app_assembly_carries_the_build_defaults_and_they_are_usable()
    {
        var settings = AssemblySettings.FromAssembly(typeof(AssemblySettings).Assembly);

        Assert.Equal("localhost", settings.IrcServer);
        Assert.Equal("house/banner", settings.BannerAdUnit);
        Assert.Equal("house/interstitial", settings.InterstitialAdUnit);
        Assert.True(XdgLinkOpener.TryWebAddress(settings.StoreLink, out _), settings.StoreLink);
        Assert.StartsWith("https://", settings.StoreLink, StringComparison.Ordinal);
        Assert.True(AdUnitId.IsValid(settings.BannerAdUnit));
        Assert.True(AdUnitId.IsValid(settings.InterstitialAdUnit));
    }

    [Fact]
    public void An_assembly_without_the_settings_reads_as_localhost_and_empty_ids()
    {
        // The assembly that defines object is the runtime's core library, which carries no
        // settings of this app, so every value here is a fallback; only the server's is not empty.
        var settings = AssemblySettings.FromAssembly(typeof(object).Assembly);

        Assert.Equal("localhost", settings.IrcServer);
        Assert.Equal("", settings.BannerAdUnit);
        Assert.Equal("", settings.InterstitialAdUnit);
        Assert.Equal("", settings.StoreLink);
    }
}
