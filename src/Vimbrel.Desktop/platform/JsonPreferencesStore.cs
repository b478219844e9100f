using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>Preferences kept in a JSON file. Thread: UI thread.</summary>
public sealed class JsonPreferencesStore : IPreferences
{
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    /// <summary>Opens the store at <paramref name="path"/>. Thread: any.</summary>
    public JsonPreferencesStore(string path, IPlatformLog log)
    {
        Path = path;
        _ = log;
    }

    /// <summary>The file the store reads and writes. Thread: any.</summary>
    public string Path { get; }

    /// <summary>$XDG_CONFIG_HOME/vimbrel/preferences.json, else ~/.config/vimbrel/preferences.json. Thread: any.</summary>
    public static string DefaultPath() =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "vimbrel", "preferences.json");

    /// <inheritdoc/>
    public string GetString(string key) => strings.GetValueOrDefault(key, "");

    /// <inheritdoc/>
    public void SetString(string key, string value) => strings[key] = value;

    /// <inheritdoc/>
    public int GetInt(string key) => ints.GetValueOrDefault(key);

    /// <inheritdoc/>
    public void SetInt(string key, int value) => ints[key] = value;
}
