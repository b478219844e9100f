using Avalonia.Controls;

namespace Vimbrel.Desktop.Runtime;

/// <summary>Asks for a callback on the next frame. UI thread.</summary>
internal interface IFrameScheduler
{
    /// <summary>Runs <paramref name="callback"/> once, on the next frame. UI thread.</summary>
    void RequestFrame(Action callback);
}

/// <summary>Frames as the window renders them. UI thread.</summary>
internal sealed class AnimationFrameScheduler(TopLevel topLevel) : IFrameScheduler
{
    /// <inheritdoc/>
    public void RequestFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        topLevel.RequestAnimationFrame(_ => callback());
    }
}

/// <summary>Frames that run only when asked, for tests and benchmarks that step frame by frame. UI thread.</summary>
internal sealed class ManualFrameScheduler : IFrameScheduler
{
    private Action? pending;

    /// <summary>Whether a frame has been asked for. UI thread.</summary>
    public bool HasPending => pending is not null;

    /// <inheritdoc/>
    public void RequestFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending += callback;
    }

    /// <summary>Runs the frame asked for, if any; returns whether one ran. UI thread.</summary>
    public bool RunFrame()
    {
        var run = pending;
        pending = null;
        run?.Invoke();
        return run is not null;
    }
}
