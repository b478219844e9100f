using System.Text.RegularExpressions;

namespace Vimbrel.Testing.Servers;

/// <summary>
/// inspircd with the config that scripts/run.sh gives the app (run/inspircd.conf and its message of
/// the day, copied to the test output), so its flood limits are the ones a user meets: only its port
/// moves from 6667 to a free one, on 127.0.0.1 alone, and its files go to a directory of its own.
/// The test may stop and start it again.
/// </summary>
public sealed partial class RunConfigInspircd : InspircdServer
{
    [GeneratedRegex("^<bind address=\"::1\".*\n", RegexOptions.Multiline)]
    private static partial Regex Ipv6Bind();

    protected override Task<string> LoadConfigTemplateAsync() => LoadRunConfigAsync(run => run);

    /// <summary>
    /// run/inspircd.conf as a template of the real-server fixture: on 127.0.0.1 alone, its port
    /// @PORT@, its files under @DIR@, with <paramref name="change"/> made to the file's own text.
    /// </summary>
    public static async Task<string> LoadRunConfigAsync(Func<string, string> change)
    {
        string run = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "run", "inspircd.conf"));
        run = change(Ipv6Bind().Replace(run, "").Replace("port=\"6667\"", "port=\"@PORT@\"", StringComparison.Ordinal));
        return $"<define name=\"rundir\" value=\"@DIR@\">\n<define name=\"repodir\" value=\"{AppContext.BaseDirectory.TrimEnd('/')}\">\n" + run;
    }
}
