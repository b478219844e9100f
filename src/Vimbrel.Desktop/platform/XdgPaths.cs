namespace Vimbrel.Desktop.Platform;

/// <summary>
/// The user's base directories as the desktop conventions name them: an absolute
/// $XDG_CONFIG_HOME / $XDG_STATE_HOME when set, else the usual place under the home directory.
/// Thread: any.
/// </summary>
internal static class XdgPaths
{
    /// <summary>Where the app's preferences live: $XDG_CONFIG_HOME/vimbrel, else ~/.config/vimbrel.</summary>
    public static string ConfigDirectory(Func<string, string?> environment) =>
        Path.Combine(BaseDirectory(environment, "XDG_CONFIG_HOME", ".config"), AppDirectoryName);

    /// <summary>Where the app's log lives: $XDG_STATE_HOME/vimbrel, else ~/.local/state/vimbrel.</summary>
    public static string StateDirectory(Func<string, string?> environment) =>
        Path.Combine(BaseDirectory(environment, "XDG_STATE_HOME", Path.Combine(".local", "state")), AppDirectoryName);

    /// <summary>The process environment, as the default source of the variables.</summary>
    public static string? FromProcess(string name) => Environment.GetEnvironmentVariable(name);

    /// <summary>
    /// Makes <paramref name="directory"/> (and its parents) if missing; a directory made here is
    /// readable by the user only, since the app's files say who the user talks to.
    /// </summary>
    public static void EnsureDirectory(string directory)
    {
        if (Directory.Exists(directory))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Options for a new file that only the user can read and write.</summary>
    public static FileStreamOptions PrivateFile(FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    private const string AppDirectoryName = "vimbrel";

    private static string BaseDirectory(Func<string, string?> environment, string variable, string fallbackUnderHome)
    {
        // The conventions say a relative value is invalid and must be ignored.
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, fallbackUnderHome);
    }
}
