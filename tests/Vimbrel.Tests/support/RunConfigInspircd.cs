using System.Text.RegularExpressions;
using Vimbrel.Testing;

namespace Vimbrel.Tests.Support;

/// <summary>
/// inspircd with the config that scripts/run.sh gives the app (run/inspircd.conf: its flood limits,
/// its modules, its message of the day), on a free 127.0.0.1 port instead of 6667 and without the
/// IPv6 bind, in a directory of its own. The test may stop and start it again.
/// </summary>
public sealed partial class RunConfigInspircd : InspircdServer
{
    [GeneratedRegex("^<bind address=\"::1\".*$", RegexOptions.Multiline)]
    private static partial Regex Ipv6Bind();

    protected override async Task<string> LoadConfigTemplateAsync()
    {
        string repository = RepositoryRoot();
        string run = await File.ReadAllTextAsync(Path.Combine(repository, "run", "inspircd.conf"));
        run = Ipv6Bind().Replace(run, "").Replace("port=\"6667\"", "port=\"@PORT@\"", StringComparison.Ordinal);
        return $"<define name=\"rundir\" value=\"@DIR@\">\n<define name=\"repodir\" value=\"{repository}\">\n" + run;
    }

    private static string RepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "run", "inspircd.conf")))
            {
                return directory.FullName;
            }
        }

        throw new FileNotFoundException("run/inspircd.conf was not found above " + AppContext.BaseDirectory);
    }
}
