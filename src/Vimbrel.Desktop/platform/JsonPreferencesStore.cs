using System.Text.Json;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>
/// Preferences kept in a JSON file and written through at every set. Two app windows may share the
/// file, so a set never writes back the copy read at start: under an exclusive lock on
/// "preferences.json.lock" it reads the file as it is now, puts its one change into that, writes the
/// result and takes it as its own copy. So one window's "Don't ask me again" survives the other
/// saving a name, and each sees the other's values from its next set on. Each write goes to a new
/// temporary file in the same directory, is flushed to the disk and then renamed over the file,
/// so a crash or power cut leaves either the old or the new file whole, never a half-written one.
/// A missing, empty or unreadable file reads as empty (and is logged); an unreadable one is kept
/// beside it as "preferences.json.corrupt" before the next write replaces it.
/// Thread: UI thread; the members are also safe to call from any thread.
/// </summary>
public sealed class JsonPreferencesStore : IPreferences
{
    private const string TemporarySuffix = ".tmp";
    private const string LockSuffix = ".lock";
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(5);

    // A set holds the lock for one read and one small write, milliseconds; a holder that keeps it
    // longer than this is stuck, and the set goes on without it rather than freeze the window.
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LockRetry = TimeSpan.FromMilliseconds(5);

    private readonly IPlatformLog log;
    private readonly Lock gate = new();
    private PreferencesDocument document;

    /// <summary>Opens the store at <paramref name="path"/> and reads what it holds.</summary>
    public JsonPreferencesStore(string path, IPlatformLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        document = Read();
        RemoveStaleTemporaries();
    }

    /// <summary>The file the store reads and writes.</summary>
    public string Path { get; }

    /// <summary>$XDG_CONFIG_HOME/vimbrel/preferences.json, else ~/.config/vimbrel/preferences.json.</summary>
    public static string DefaultPath() => DefaultPath(XdgPaths.FromProcess);

    /// <summary>The default path with the variables taken from <paramref name="environment"/>.</summary>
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
            Save(current => current.Strings[key] = value);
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
            Save(current => current.Ints[key] = value);
        }
    }

    // Merges one change into the file as it is on disk now, under the file lock. A file that is
    // missing or unreadable now gives no base, so the change goes into this store's own copy and
    // nothing this window knows is lost.
    private void Save(Action<PreferencesDocument> change)
    {
        using var fileLock = LockFile();
        var current = ReadCurrent() ?? document;
        change(current);
        document = current;
        Write();
    }

    private FileStream? LockFile()
    {
        var directory = System.IO.Path.GetDirectoryName(Path)!;
        var options = XdgPaths.PrivateFile(FileMode.OpenOrCreate, FileAccess.ReadWrite);
        options.Share = FileShare.None;
        long started = Environment.TickCount64;
        while (true)
        {
            try
            {
                XdgPaths.EnsureDirectory(directory);
                return new FileStream(Path + LockSuffix, options);
            }
            catch (IOException) when (Environment.TickCount64 - started < LockWait.TotalMilliseconds)
            {
                // Another window is saving: its write takes milliseconds.
                Thread.Sleep(LockRetry);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write("Preferences: cannot lock " + Path + LockSuffix + " (" + e.Message + "); saving without the lock.");
                return null;
            }
        }
    }

    // The file as it is now, or null when it is missing, empty or unreadable.
    private PreferencesDocument? ReadCurrent()
    {
        try
        {
            return Parse(File.ReadAllBytes(Path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static PreferencesDocument? Parse(byte[] bytes)
    {
        if (bytes.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            return null;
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

        return null;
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

        if (Parse(bytes) is { } read)
        {
            return read;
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
