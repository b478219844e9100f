using System.Text.Json;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>
/// Preferences kept in a JSON file and written through at every set. Each write goes to a new
/// temporary file in the same directory, is flushed to the disk and then renamed over the file,
/// so a crash or power cut leaves either the old or the new file whole, never a half-written one.
/// A missing, empty or unreadable file reads as empty (and is logged); an unreadable one is kept
/// beside it as "preferences.json.corrupt" before the next write replaces it.
/// Thread: UI thread; the members are also safe to call from any thread.
/// </summary>
public sealed class JsonPreferencesStore : IPreferences
{
    private const string TemporarySuffix = ".tmp";
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(5);

    private readonly IPlatformLog log;
    private readonly Lock gate = new();
    private readonly PreferencesDocument document;

    /// <summary>Opens the store at <paramref name="path"/> and reads what it holds. Thread: any.</summary>
    public JsonPreferencesStore(string path, IPlatformLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        document = Read();
        RemoveStaleTemporaries();
    }

    /// <summary>The file the store reads and writes. Thread: any.</summary>
    public string Path { get; }

    /// <summary>$XDG_CONFIG_HOME/vimbrel/preferences.json, else ~/.config/vimbrel/preferences.json. Thread: any.</summary>
    public static string DefaultPath() => DefaultPath(XdgPaths.FromProcess);

    /// <summary>The default path with the variables taken from <paramref name="environment"/>. Thread: any.</summary>
    internal static string DefaultPath(Func<string, string?> environment) =>
        System.IO.Path.Combine(XdgPaths.ConfigDirectory(environment), "preferences.json");

    /// <inheritdoc/>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return document.Strings.GetValueOrDefault(key, "");
        }
    }

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            document.Strings[key] = value;
            Write();
        }
    }

    /// <inheritdoc/>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return document.Ints.GetValueOrDefault(key);
        }
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            document.Ints[key] = value;
            Write();
        }
    }

    private PreferencesDocument Read()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.Write("Preferences: no file at " + Path + "; starting with none.");
            return new PreferencesDocument();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Preferences: cannot read " + Path + " (" + e.Message + "); starting with none.");
            return new PreferencesDocument();
        }

        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            log.Write("Preferences: " + Path + " is empty; starting with none.");
            return new PreferencesDocument();
        }

        try
        {
            var read = JsonSerializer.Deserialize(bytes, PreferencesJsonContext.Default.PreferencesDocument);
            if (read is not null)
            {
                // Keys compare by ordinal whatever the deserialiser picked; null entries would break the "absent" rule.
                return new PreferencesDocument
                {
                    Strings = new((read.Strings ?? []).Where(pair => pair.Value is not null), StringComparer.Ordinal),
                    Ints = new(read.Ints ?? [], StringComparer.Ordinal),
                };
            }
        }
        catch (JsonException)
        {
        }

        KeepCorruptCopy();
        return new PreferencesDocument();
    }

    private void KeepCorruptCopy()
    {
        var copy = Path + ".corrupt";
        try
        {
            File.Copy(Path, copy, overwrite: true);
            log.Write("Preferences: " + Path + " is not readable; starting with none (kept as " + copy + ").");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Preferences: " + Path + " is not readable; starting with none.");
        }
    }

    private void Write()
    {
        var directory = System.IO.Path.GetDirectoryName(Path)!;
        var temporary = System.IO.Path.Combine(
            directory, System.IO.Path.GetFileName(Path) + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            XdgPaths.EnsureDirectory(directory);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(document, PreferencesJsonContext.Default.PreferencesDocument);
            using (var stream = new FileStream(temporary, XdgPaths.PrivateFile(FileMode.CreateNew, FileAccess.Write)))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the file keeps its last whole version.
            log.Write("Preferences: cannot write " + Path + " (" + e.Message + ").");
            TryDelete(temporary);
        }
    }

    /// <summary>Removes temporaries that an interrupted write left behind; recent ones may be another instance's.</summary>
    private void RemoveStaleTemporaries()
    {
        var directory = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(directory))
        {
            return;
        }

        try
        {
            var pattern = System.IO.Path.GetFileName(Path) + ".*" + TemporarySuffix;
            foreach (var file in Directory.EnumerateFiles(directory, pattern))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemporaryAge)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Preferences: cannot tidy " + directory + " (" + e.Message + ").");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary is harmless: it is never read and is removed once stale.
        }
    }
}
