using System.Globalization;
using System.Text;
using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>
/// The platform log: each call writes one line to standard error and, timestamped, to the log
/// file. Control characters in a line are written as escapes, so text from the network can never
/// start a line of its own or drive the terminal. A log file past 1 MiB, at start or once a line
/// takes it past that while running, is moved to "vimbrel.log.1" (replacing the one before), so the
/// log never holds more than about 2 MiB however long the app runs.
/// Thread: any.
/// </summary>
public sealed class FileLog : IPlatformLog, IDisposable
{
    // A day of an ordinary session's lines many times over, small enough to read in an editor.
    internal const long RotateAtBytes = 1024 * 1024;

    private readonly Lock gate = new();
    private readonly TextWriter console;
    private readonly TimeProvider time;
    private StreamWriter? file;

    /// <summary>
    /// A log to <paramref name="console"/> and to the file at <paramref name="filePath"/> (none when null).
    /// A file that cannot be opened is reported on the console, and the log goes on without it.
    /// </summary>
    public FileLog(TextWriter console, string? filePath, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(console);
        this.console = console;
        this.time = time ?? TimeProvider.System;
        FilePath = filePath;
        if (filePath is not null)
        {
            file = Open(filePath);
        }
    }

    /// <summary>The log file, or null when the log has none.</summary>
    public string? FilePath { get; }

    /// <summary>The log on standard error and the user's state directory.</summary>
    public static FileLog CreateDefault() => new(Console.Error, DefaultPath());

    /// <summary>$XDG_STATE_HOME/vimbrel/vimbrel.log, else ~/.local/state/vimbrel/vimbrel.log.</summary>
    public static string DefaultPath() => DefaultPath(XdgPaths.FromProcess);

    /// <summary>The default path with the variables taken from <paramref name="environment"/>.</summary>
    internal static string DefaultPath(Func<string, string?> environment) =>
        Path.Combine(XdgPaths.StateDirectory(environment), "vimbrel.log");

    /// <inheritdoc/>
    public void Write(string line)
    {
        var text = OneLine(line ?? "");
        lock (gate)
        {
            try
            {
                console.WriteLine(text);
                console.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A closed standard error must not stop the app; the file still gets the line.
            }

            if (file is null)
            {
                return;
            }

            try
            {
                file.Write(time.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                file.Write(' ');
                file.WriteLine(text);
                file.Flush();
                if (file.BaseStream.Position > RotateAtBytes)
                {
                    // Closed before the move, so the next line goes to a fresh file of this name.
                    file.Dispose();
                    file = Open(FilePath!);
                }
            }
            catch (IOException e)
            {
                file?.Dispose();
                file = null;
                console.WriteLine(OneLine("Log: cannot write " + FilePath + " (" + e.Message + "); logging to standard error only."));
            }
        }
    }

    /// <summary>Closes the log file; later lines go to the console only.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>The line with every control character but tab (C0, DEL and C1, which holds NEL) written as an escape.</summary>
    internal static string OneLine(string line)
    {
        if (!line.AsSpan().ContainsAnyInRange('\0', '\u001f') && !line.AsSpan().ContainsAnyInRange('\u007f', '\u009f'))
        {
            return line;
        }

        var builder = new StringBuilder(line.Length + 8);
        foreach (var c in line)
        {
            switch (c)
            {
                case '\t':
                    builder.Append(c);
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case < ' ' or (>= '\u007f' and <= '\u009f'):
                    builder.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
                    break;
                default:
                    builder.Append(c);
                    break;
            }
        }

        return builder.ToString();
    }

    private StreamWriter? Open(string path)
    {
        try
        {
            XdgPaths.EnsureDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > RotateAtBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var stream = new FileStream(path, XdgPaths.PrivateFile(FileMode.Append, FileAccess.Write));
            return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine(OneLine("Log: cannot open " + path + " (" + e.Message + "); logging to standard error only."));
            return null;
        }
    }
}
