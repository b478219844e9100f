/*
 * Checks where the preferences and log files go by giving both DefaultPath methods a dictionary
 * lookup in place of the process environment, so the results don't depend on the machine running
 * the tests.
 */
using Vimbrel.Desktop.Platform;
using Xunit;

namespace Vimbrel.Desktop.Tests.Platform;

public sealed class XdgPathsTests
{
    /// <summary>
    /// Unset, empty and relative values all fall back to the same folders under HOME;
    /// "relative/cfg", for example, gives /home/u/.config.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/state", "/cfg/vimbrel/preferences.json", "/state/vimbrel/vimbrel.log")]
    [InlineData(null, null, "/home/u/.config/vimbrel/preferences.json", "/home/u/.local/state/vimbrel/vimbrel.log")]
    [InlineData("", "", "/home/u/.config/vimbrel/preferences.json", "/home/u/.local/state/vimbrel/vimbrel.log")]
    [InlineData("relative/cfg", "relative", "/home/u/.config/vimbrel/preferences.json", "/home/u/.local/state/vimbrel/vimbrel.log")]
    public void The_base_directories_follow_the_variables_when_absolute_else_the_home_directory(
        string? configHome, string? stateHome, string preferences, string logFile)
    {
        var environment = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/u",
            ["XDG_CONFIG_HOME"] = configHome,
            ["XDG_STATE_HOME"] = stateHome,
        };
        // A name missing from the dictionary gives null, the same answer as a variable stored as
        // null.
        string? Lookup(string name) => environment.GetValueOrDefault(name);

        Assert.Equal(preferences, JsonPreferencesStore.DefaultPath(Lookup));
        Assert.Equal(logFile, FileLog.DefaultPath(Lookup));
    }
}
