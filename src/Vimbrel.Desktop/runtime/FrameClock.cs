using Vimbrel.Platform;

namespace Vimbrel.Desktop.Runtime;

/// <summary>
/// Seconds since the application started, fixed at the start of each frame so that every step of
/// one frame sees the same value. The time source is injectable so tests can step it. UI thread.
/// </summary>
internal sealed class FrameClock : IClock
{
    private readonly TimeProvider time;
    private readonly long started;

    /// <summary>Starts the clock at 0 now.</summary>
    public FrameClock(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.time = time;
        started = time.GetTimestamp();
    }

    /// <inheritdoc/>
    public float Time { get; private set; }

    /// <summary>Fixes the value for the frame about to run.</summary>
    public void BeginFrame() => Time = (float)time.GetElapsedTime(started).TotalSeconds;
}
