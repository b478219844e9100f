using System.Reflection;
using Vimbrel.Desktop.Layout;
using Vimbrel.Irc.Parsing;

namespace Vimbrel.Desktop;

/// <summary>
/// The launcher's options: vimbrel [--server HOST[:PORT]] [--tls] [--nick NAME] [--room ROOM]
/// [--help] [--version]. Each option that takes a value also takes it as --option=VALUE. Pure;
/// any thread.
/// </summary>
internal sealed record CommandLine
{
    /// <summary>The usage text that --help prints and a bad option follows with.</summary>
    public static readonly string Usage = string.Join('\n',
        "Usage: vimbrel [--server HOST[:PORT]] [--tls] [--nick NAME] [--room ROOM] [--help] [--version]",
        "  --server ADDRESS  the IRC server for this run: HOST, HOST:PORT, [IPV6]:PORT or IPV6",
        "  --tls             connect over TLS (port 6697 unless the address names one), checking the",
        "                    server's certificate against its name and the system's trust store",
        "  --nick NAME       the nickname the login offers for this run",
        "  --room ROOM       the room the login selects for this run: " + string.Join(", ", Rooms.Names),
        "  --help            print this and exit",
        "  --version         print the version and exit");

    /// <summary>The server given for this run, or null for the build's.</summary>
    public string? Server { get; init; }

    /// <summary>Whether --tls was given.</summary>
    public bool Tls { get; init; }

    /// <summary>The nickname given for this run, or null.</summary>
    public string? Nickname { get; init; }

    /// <summary>The room given for this run (as the room list writes it), or null.</summary>
    public string? Room { get; init; }

    /// <summary>Whether --help was given.</summary>
    public bool Help { get; init; }

    /// <summary>Whether --version was given.</summary>
    public bool Version { get; init; }

    /// <summary>The app's version as the build set it (the project's Version property).</summary>
    public static string AppVersion
    {
        get
        {
            var informational = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            // The build may add "+" and the source revision; the version is what comes before.
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? informational : informational[..plus];
        }
    }

    /// <summary>Reads <paramref name="args"/>; on a bad option, null and the one line that says what is wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = "";
        var line = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }

            bool takesValue = name is "--server" or "--nick" or "--room";
            if (takesValue && value is null)
            {
                if (i + 1 >= args.Count)
                {
                    error = name + " needs a value";
                    return null;
                }

                value = args[++i];
            }
            else if (!takesValue && value is not null)
            {
                error = name + " takes no value";
                return null;
            }

            switch (name)
            {
                case "--server":
                    if (!ServerAddress.TryParse(value, ServerAddress.DefaultPort, out _, out _))
                    {
                        error = "--server takes HOST, HOST:PORT, [IPV6]:PORT or IPV6, with a port from 1 to 65535 (got '" + Printable(value!) + "')";
                        return null;
                    }

                    line = line with { Server = value };
                    break;
                case "--nick":
                    if (value!.Length == 0 || value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
                    {
                        error = "--nick takes a nickname without spaces or control characters (got '" + Printable(value) + "')";
                        return null;
                    }

                    line = line with { Nickname = value };
                    break;
                case "--room":
                    var room = Rooms.Names.FirstOrDefault(r => string.Equals(r, value, StringComparison.OrdinalIgnoreCase));
                    if (room is null)
                    {
                        error = "--room takes one of " + string.Join(", ", Rooms.Names) + " (got '" + Printable(value!) + "')";
                        return null;
                    }

                    line = line with { Room = room };
                    break;
                case "--tls":
                    line = line with { Tls = true };
                    break;
                case "--help" or "-h":
                    line = line with { Help = true };
                    break;
                case "--version":
                    line = line with { Version = true };
                    break;
                default:
                    error = "unknown option: " + Printable(arg);
                    return null;
            }
        }

        return line;
    }

    // What the user gave, echoed on one line: control characters (a pasted line break) show as "?".
    private static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
}
