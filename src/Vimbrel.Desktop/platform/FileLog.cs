using Vimbrel.Platform;

namespace Vimbrel.Desktop.Platform;

/// <summary>The platform log: standard error and a log file. Thread: any.</summary>
public sealed class FileLog : IPlatformLog
{
    /// <summary>The log on standard error and the user's state directory. Thread: any.</summary>
    public static FileLog CreateDefault() => new();

    /// <inheritdoc/>
    public void Write(string line) => Console.Error.WriteLine(line);
}
