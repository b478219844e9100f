using System.Globalization;
using Vimbrel.Testing;

namespace Vimbrel.Tests.Screens;

/// <summary>
/// inspircd with the config that scripts/run.sh gives the app (run/inspircd.conf, copied to the
/// test output), so its flood limits are the ones a user meets: only its port moves from 6667 to a
/// free one, on 127.0.0.1 alone.
/// </summary>
public sealed class RunConfigInspircd : InspircdServer
{
    protected override string ConfigTemplate => Path.Combine("..", "run", "inspircd.conf");

    protected override string Prepare(string config, string directory)
    {
        string port = Port.ToString(CultureInfo.InvariantCulture);
        var lines = config.Split('\n')
            .Where(line => !line.StartsWith("<bind address=\"::1\"", StringComparison.Ordinal))
            .Select(line => line.Replace("port=\"6667\"", $"port=\"{port}\"", StringComparison.Ordinal));
        return $"<define name=\"rundir\" value=\"{directory}\">\n<define name=\"repodir\" value=\"{AppContext.BaseDirectory.TrimEnd('/')}\">\n"
            + string.Join('\n', lines);
    }
}
